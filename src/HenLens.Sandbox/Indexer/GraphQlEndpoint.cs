/*
 * Answers GraphQL requests with JSON text, compiling data queries into one SQLite statement each.
 * A body is deserialized and parsed, then handed to the GraphQL library, whose executer picks a
 * strategy: introspection stays with the library, while other queries go to SqlStrategy, which
 * calls back into Run. Run compiles the operation, executes the SQL and joins the column texts
 * into the reply, which travels back inside a SqlResult. When the library itself reports errors,
 * Recheck compiles the document once more to find an error in the dialect's words. Refusals come
 * back as error JSON, not as exceptions.
 */
using System.Text;
using System.Text.Json;
using GraphQL;
using GraphQL.Execution;
using GraphQL.SystemTextJson;
using GraphQL.Transport;
using GraphQL.Types;
using GraphQL.Validation;
using GraphQLParser.AST;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using ExecutionContext = GraphQL.Execution.ExecutionContext;

namespace HenLens.Sandbox.Indexer;

/// <summary>A GraphQL endpoint in the indexer engine's dialect over one table set of the world's database.</summary>
public sealed class GraphQlEndpoint
{
    readonly TableSet _tables;
    readonly IndexerDb _db;
    readonly ILogger _log;
    readonly Schema _schema;
    readonly SqlExecuter _executer;
    readonly GraphQLSerializer _serializer = new();
    /// <summary>
    /// Called once per compile, so that two uses of "now" in one query get the same instant.
    /// </summary>
    readonly Func<DateTimeOffset> _clock;

    /// <summary>Deeper than this the parser gives up; the compiler's own limit comes long before.</summary>
    const int ParserMaxDepth = 4096;

    /// <param name="clock">the world's time, which "now" in a query reads; default the machine's</param>
    public GraphQlEndpoint(TableSet tables, IndexerDb db, ILogger log, Func<DateTimeOffset>? clock = null)
    {
        _tables = tables;
        _db = db;
        _log = log;
        _clock = clock ?? (() => DateTimeOffset.UtcNow);
        _schema = SchemaBuilder.Build(tables);
        _executer = new SqlExecuter(new SqlStrategy(this));
    }

    public Schema Schema => _schema;

    /// <summary>Answers one HTTP body; the reply is always a JSON document (HTTP 200).</summary>
    public async Task<string> ExecuteAsync(string body, CancellationToken ct = default)
    {
        GraphQLRequest? request;
        try
        {
            request = _serializer.Deserialize<GraphQLRequest>(body);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException or ArgumentException)
        {
            _log.LogWarning("graphql: body is not valid JSON ({Error})", e.Message);
            return EngineErrors.InvalidJson().ToJson();
        }
        // The JSON text null deserializes to a null request, and a body such as {"variables":{}}
        // to one with a null Query; both end here.
        if (request?.Query is null)
        {
            _log.LogWarning("graphql: request without a query");
            return EngineErrors.NoQuery().ToJson();
        }
        return await ExecuteAsync(request.Query, request.Variables, request.OperationName, ct);
    }

    public async Task<string> ExecuteAsync(string query, Inputs? variables, string? operationName, CancellationToken ct)
    {
        // parsed here, so that a deep query meets the engine's answer rather than the parser's exception
        GraphQLDocument document;
        try
        {
            document = GraphQLParser.Parser.Parse(query, new GraphQLParser.ParserOptions { MaxDepth = ParserMaxDepth });
        }
        catch (GraphQLParser.Exceptions.GraphQLMaxDepthExceededException)
        {
            _log.LogInformation("graphql: rejected query nested deeper than the parser goes");
            return EngineErrors.NestedTooDeeply("$.query").ToJson();
        }
        catch (GraphQLParser.Exceptions.GraphQLSyntaxErrorException e)
        {
            _log.LogInformation("graphql: rejected query: {Message}", e.Message);
            return EngineErrors.Syntax().ToJson();
        }
        // The parsed document goes along, so the text need not be parsed again and Recheck later
        // looks at the same tree as the library.
        var result = await _executer.ExecuteAsync(new ExecutionOptions
        {
            Schema = _schema,
            Query = query,
            Document = document,
            Variables = variables,
            OperationName = operationName,
            CancellationToken = ct,
            // the dialect's own checks run in the compiler, with the engine's messages and paths
            ValidationRules = Array.Empty<IValidationRule>(),
            ThrowOnUnhandledException = false,
        });
        // Run has already written the full reply, data or error, so it skips the error handling
        // and the serializer below.
        if (result is SqlResult sql) return sql.Json;
        // Just the first error is answered. The compiler's wording is tried before the library's,
        // whose message is used only if the compiler finds no fault.
        if (result.Errors is { Count: > 0 } errors)
        {
            var e = errors[0];
            _log.LogInformation("graphql: rejected query: {Message}", e.Message);
            if (e is SyntaxError) return EngineErrors.Syntax().ToJson();
            // the engine stopped before the compiler saw the query: let the compiler name the fault in the dialect's words
            if (Recheck(document, variables, operationName) is { } dialectError) return dialectError;
            if (e is InvalidVariableError) return EngineErrors.Variables(e.Message).ToJson();
            return EngineErrors.Other(e.Message).ToJson();
        }
        return _serializer.Serialize(result);
    }

    /// <summary>
    /// Compiles only for the exception it may throw; the SQL is dropped. Null means that the
    /// compiler found no fault or that no operation has the requested name, and the caller then
    /// falls back to the library's message.
    /// </summary>
    string? Recheck(GraphQLDocument doc, Inputs? variables, string? operationName)
    {
        var op = doc.Definitions.OfType<GraphQLOperationDefinition>()
            .FirstOrDefault(o => operationName is null || o.Name?.StringValue == operationName);
        if (op is null) return null;
        // These are the values as the request sent them, not the coerced ones Run reads, because
        // the library may have stopped before there were any.
        InputValues.VariableLookup vars = (string name, out object? value) =>
        {
            value = null;
            return variables is not null && variables.TryGetValue(name, out value);
        };
        try
        {
            HasuraCompiler.Compile(_tables, doc, op, vars, _clock());
        }
        catch (HasuraError e)
        {
            return e.ToJson();
        }
        return null;
    }

    static readonly JsonSerializerOptions KeyJson = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Compiler and database errors become reply text in here, so that the library sees a finished
    /// result and not an exception to wrap.
    /// </summary>
    internal string Run(ExecutionContext context)
    {
        InputValues.VariableLookup vars = (string name, out object? value) =>
        {
            // False means that no value was supplied, which InputValues.From refuses; a supplied
            // null gives true with a null value.
            if (context.Variables.ValueFor(name, out var av)) { value = av.Value; return true; }
            value = null;
            return false;
        };
        CompiledQuery compiled;
        try
        {
            compiled = HasuraCompiler.Compile(_tables, context.Document, context.Operation, vars, _clock());
        }
        catch (HasuraError e)
        {
            _log.LogInformation("graphql: rejected query at {Path}: {Message}", e.Path, e.Message);
            return e.ToJson();
        }

        // The compiler numbers its SQL columns from 0 without gaps, so this count is the width of
        // the result row, and part.Column indexes both. With __typename and two tables the columns
        // are -1, 0 and 1, and the array has length 2.
        var values = new string?[compiled.Parts.Count(p => p.Column >= 0)];
        // Sql is null when the root selects nothing but __typename; the database is then not
        // opened.
        if (compiled.Sql is not null)
        {
            try
            {
                using var c = _db.Open();
                using var cmd = c.CreateCommand();
                cmd.CommandText = compiled.Sql;
                // Names go by position, $p0, $p1 and so on, so the order of the list must match
                // the names in the SQL text.
                for (var i = 0; i < compiled.Parameters.Count; i++)
                    cmd.Parameters.AddWithValue("$p" + i, compiled.Parameters[i] ?? DBNull.Value);
                using var r = cmd.ExecuteReader();
                // The statement has no outer FROM and yields one row with a JSON text per column.
                // An SQL NULL stays null here and is written as the word null below.
                if (r.Read())
                    for (var i = 0; i < values.Length; i++)
                        values[i] = r.IsDBNull(i) ? null : r.GetString(i);
            }
            catch (SqliteException e)
            {
                _log.LogError("graphql: query failed in the database: {Error}", e.Message);
                return EngineErrors.Unexpected().ToJson();
            }
        }

        // The 4 is the length of "null", and 64 leaves some room for keys and braces.
        var sb = new StringBuilder(values.Sum(v => v?.Length ?? 4) + 64);
        sb.Append("{\"data\":{");
        for (var i = 0; i < compiled.Parts.Count; i++)
        {
            var part = compiled.Parts[i];
            if (i > 0) sb.Append(',');
            sb.Append(JsonSerializer.Serialize(part.Key, KeyJson)).Append(':');
            // Column texts are JSON already and go in as they are; serializing them again would
            // turn objects and arrays into quoted strings.
            sb.Append(part.Column >= 0 ? values[part.Column] ?? "null" : part.Constant);
        }
        sb.Append("}}");
        return sb.ToString();
    }

    sealed class SqlResult : ExecutionResult
    {
        public SqlResult(string json) => Json = json;
        public string Json { get; }
    }

    sealed class SqlExecuter : DocumentExecuter
    {
        readonly SqlStrategy _strategy;
        public SqlExecuter(SqlStrategy strategy) => _strategy = strategy;

        /// <summary>
        /// One __schema or __type field at the root sends the whole operation to the library's
        /// strategy, and so does any operation that is not a query.
        /// </summary>
        protected override IExecutionStrategy SelectExecutionStrategy(ExecutionContext context) =>
            context.Operation.Operation == OperationType.Query && !IsIntrospection(context.Operation)
                ? _strategy
                : base.SelectExecutionStrategy(context);

        static bool IsIntrospection(GraphQLOperationDefinition op) =>
            op.SelectionSet.Selections.OfType<GraphQLField>().Any(f => f.Name.StringValue is "__schema" or "__type");
    }

    sealed class SqlStrategy : ParallelExecutionStrategy
    {
        readonly GraphQlEndpoint _owner;
        public SqlStrategy(GraphQlEndpoint owner) => _owner = owner;

        /// <summary>
        /// Run works synchronously, so the task is already complete when it is returned.
        /// </summary>
        public override Task<ExecutionResult> ExecuteAsync(ExecutionContext context) =>
            Task.FromResult<ExecutionResult>(new SqlResult(_owner.Run(context)));
    }
}
