/*
 * Carries one request's method, path, query, range and time as a value-compared record.
 */
namespace BrimLark;

public sealed record ContentRequestRecord(string Method, string Path, string Query, string Range, DateTime At);
