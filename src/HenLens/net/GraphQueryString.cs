namespace HenLens.Net;

/// <summary>A stored query template; placeholders are written $$name$$.</summary>
[Serializable]
public sealed class GraphQueryString
{
    public string data = "";

    public GraphQueryString() { }

    public GraphQueryString(string data) => this.data = data;

    /// <summary>The template without carriage returns, line feeds and spaces.</summary>
    public string getQueryString() => data.Replace("\r", "").Replace("\n", "").Replace(" ", "");
}
