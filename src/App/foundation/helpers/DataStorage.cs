using System.Text.Json.Nodes;

namespace BrimLark;

/// <summary>Parsed JSON objects with the database and collection they came from.</summary>
public class DataStorage
{
    public string DatabaseName = "";
    public string CollectionName = "";
    public List<JsonObject> JsonList = new();
}
