namespace HenLens.Server;

/// <summary>Where the request parser stands in the bytes of a request.</summary>
public enum RequestParserState
{
    Method = 0,
    Url = 1,
    Urlparm = 2,
    Urlvalue = 3,
    Version = 4,
    Headerkey = 5,
    Headervalue = 6,
    Body = 7,
    Ok = 8,
}
