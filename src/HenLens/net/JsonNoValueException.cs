namespace HenLens.Net;

/// <summary>A member was read from an answer that held no JSON value (the transfer delivered nothing).</summary>
public sealed class JsonNoValueException : InvalidOperationException
{
    public JsonNoValueException(string what)
        : base($"No JSON value to read {what} from: the answer was empty") { }
}
