namespace HenLens.Net;

/// <summary>What a <see cref="JsonValue"/> holds.</summary>
public enum JsonKind
{
    /// <summary>Nothing was parsed at all (an empty body): any read of it fails.</summary>
    NoValue = 0,
    /// <summary>An absent key or an index past the end: reads as "", 0, false, no elements.</summary>
    Empty = 1,
    Null = 2,
    Object = 3,
    Array = 4,
    String = 5,
    Number = 6,
    Bool = 7,
}
