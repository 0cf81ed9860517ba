/*
 * Builds the exceptions that the query compiler throws, so that the wording clients see stays in
 * one place. The methods only return the error; the caller must throw it, which also lets them
 * stand in throw expressions. Most go through Validation and carry the path the caller has built
 * up, while errors about the request or from the database name a fixed path of their own.
 */
namespace HenLens.Sandbox.Indexer;

/// <summary>
/// Every error the indexer's engine gives, with its code, path and words; the one place that decides how an error looks.
/// <see cref="HasuraError"/> writes it in the engine's reply shape.
/// </summary>
public static class EngineErrors
{
    const string ValidationFailed = "validation-failed";

    /// <summary>
    /// Shared by the errors that blame the query itself; the other codes are written out where they
    /// are used.
    /// </summary>
    static HasuraError Validation(string path, string message) => new(path, ValidationFailed, message);

    // ---- the request ----
    public static HasuraError InvalidJson() => new("$", "invalid-json", "Error in $: Failed reading: not a valid json value");
    public static HasuraError NoQuery() => new("$", "parse-failed", "key \"query\" not found");
    public static HasuraError Syntax() => Validation("$.query", "not a valid graphql query");
    /// <summary>
    /// The operation word is made plural by adding an s, so "mutation" reads "no mutations exist".
    /// </summary>
    public static HasuraError OnlyQueries(string operation) => Validation("$", $"no {operation}s exist");
    public static HasuraError Variables(string message) => Validation("$.variableValues", message);
    public static HasuraError Other(string message) => Validation("$", message);
    /// <summary>
    /// Takes no argument, so the cause of the failure does not reach the reply; a caller that needs
    /// it must record it elsewhere.
    /// </summary>
    public static HasuraError Unexpected() => new("$", "unexpected", "database query error");
    /// <summary>
    /// FieldCollector gives this once depth passes its MaxDepth, which also ends fragments that
    /// spread themselves.
    /// </summary>
    public static HasuraError NestedTooDeeply(string path) => Validation(path, "query is nested too deeply");

    // ---- selections ----
    public static HasuraError NotFound(string field, string type, string path) => Validation(path, $"field \"{field}\" not found in type: '{type}'");
    /// <summary>
    /// The counterpart of UnexpectedSubselection: this one is for object fields without a usable
    /// selection, the other for plain values that have one.
    /// </summary>
    public static HasuraError MissingSelection(string field, string path) => Validation(path, $"missing selection set for \"{field}\"");
    public static HasuraError UnexpectedSubselection(string field, string path) => Validation(path, $"unexpected subselection set for non-object field \"{field}\"");
    public static HasuraError NoSuchArgument(string field, string argument, string path) => Validation(path, $"'{field}' has no argument named '{argument}'");
    public static HasuraError MissingRequired(string name, string path) => Validation(path, $"missing required field '{name}'");
    public static HasuraError FragmentUndefined(string name, string path) => Validation(path, $"fragment \"{name}\" is not defined");
    public static HasuraError FragmentTypeMismatch(string on, string type, string path) => Validation(path, $"fragment type condition '{on}' does not match type '{type}'");
    public static HasuraError ExpectedBoolean(string path) => Validation(path, "expected a boolean for type \"Boolean\"");
    public static HasuraError UnknownDirective(string name, string path) => Validation(path, $"directive '{name}' is not defined in the schema");
    /// <summary>
    /// The first name is the field already collected under the key and the second the one that
    /// clashes. For "x: count x: nodes" they are count and nodes, with x as the key.
    /// </summary>
    public static HasuraError SameResponseName(string first, string second, string key, string path) =>
        Validation(path, $"selection of both \"{first}\" and \"{second}\" specify the same response name, \"{key}\"");
    public static HasuraError InconsistentArguments(string field, string path) => Validation(path, $"inconsistent arguments between multiple selections of field \"{field}\"");

    // ---- values ----
    public static HasuraError TypeMismatch(string path, string expected, string type, object? found) =>
        Validation(path, $"expected {expected} for type \"{type}\", but found {InputValues.Describe(found)}");
    public static HasuraError UnexpectedEnumValue(string value, string enumType, string path) => Validation(path, $"unexpected value \"{value}\" for enum: '{enumType}'");
    public static HasuraError NegativeValue(string path) => Validation(path, "unexpected negative value");
    public static HasuraError UnboundVariable(string name, string path) => Validation(path, $"unbound variable \"{name}\"");
    public static HasuraError UnexpectedValue(string path) => Validation(path, "unexpected value");
    public static HasuraError DistinctOnMismatch(string path) => Validation(path, "\"distinct_on\" columns must match initial \"order_by\" columns");

    // ---- what the database refuses ----
    public static HasuraError OutOfRange(string text, string type) => new("$", "data-exception", $"value \"{text}\" is out of range for type {type}");
    /// <summary>
    /// Takes the type before the text, the reverse of OutOfRange. Both are strings, so the compiler
    /// does not notice a swap.
    /// </summary>
    public static HasuraError InvalidInput(string type, string text) => new("$", "data-exception", $"invalid input syntax for type {type}: \"{text}\"");
}
