/*
 * Keeps header texts in Description attributes, which GetDescription reads back by reflection.
 */
using System.ComponentModel;

namespace BrimLark;

public enum EHeaders
{
    [Description("ACCEPT-ENCODING")] AcceptEncoding = 0,
    [Description("CONTENT-ENCODING")] ContentEncoding = 1,
    [Description("CONTENT-TYPE")] ContentType = 2,
    [Description("gzip")] Gzip = 3,
}
