namespace HenLens.Net;

/// <summary>The selectable marketplace indexers.</summary>
public enum GraphQlApiEndpoint
{
    Hicdex = 0,
    Teztool = 1,
    Hdnet = 2,
}
