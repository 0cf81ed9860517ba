/*
 * Turns a TableSet into a GraphQL schema that describes types only: no field here gets a resolver.
 * Build registers the shared scalars, the order_by enum and one comparison input per column type,
 * then adds a family of types for each table and that table's three fields on query_root. Types
 * mostly point at each other by name through Ref, so they can be registered in whatever order and
 * may form cycles. The names become real links in schema.Initialize, which therefore has to come
 * last. Operator lists, scalar names and the aggregate rules come from DialectTypes.
 */
using GraphQL.Types;
using GraphQLParser.AST;

namespace HenLens.Sandbox.Indexer;

/// <summary>A scalar of the indexer that passes its value on untouched; the compiler checks it against the column.</summary>
sealed class PassThroughScalar : ScalarGraphType
{
    public PassThroughScalar(string name) => Name = name;

    /// <summary>
    /// Numbers become IntLit or FloatLit holding the source text, so no digits are lost to a
    /// numeric type before the column is known. A null literal gives null, while strings and
    /// booleans become plain .NET values. Other node kinds, such as lists and objects, fall to the
    /// last arm and yield the node's own ToString text.
    /// </summary>
    public override object? ParseLiteral(GraphQLValue value) => value switch
    {
        GraphQLNullValue => null,
        GraphQLIntValue i => new IntLit(i.Value.ToString()),
        GraphQLFloatValue f => new FloatLit(f.Value.ToString()),
        GraphQLStringValue s => s.Value.ToString(),
        GraphQLBooleanValue b => b.BoolValue,
        _ => value.ToString(),
    };

    public override object? ParseValue(object? value) => value;
    public override object? Serialize(object? value) => value;
    /// <summary>
    /// Accepting each literal and value means validation doesn't reject a mismatch for these
    /// scalars; a wrong kind of value has to be caught when it is converted for its column.
    /// </summary>
    public override bool CanParseLiteral(GraphQLValue value) => true;
    public override bool CanParseValue(object? value) => true;
}

/// <summary>Builds the GraphQL.NET schema of a table set in the engine's naming conventions.</summary>
public static class SchemaBuilder
{
    /// <summary>
    /// Expects a checked TableSet: relation targets and local columns are looked up or referenced
    /// here without a test of their own.
    /// </summary>
    public static Schema Build(TableSet tables)
    {
        var schema = new Schema();
        var query = new ObjectGraphType { Name = "query_root" };
        // These four names must match what DialectTypes.ScalarName returns for the types ScalarRef
        // doesn't map to a built-in scalar, because that is the name its reference asks for.
        var scalars = new Dictionary<string, IGraphType>();
        foreach (var n in new[] { "bigint", "smallint", "timestamptz", "jsonb" })
            scalars[n] = new PassThroughScalar(n);

        // Each value is stored as an EnumLit with the same text, so it stays distinct from a plain
        // string once parsed.
        var orderBy = new EnumerationGraphType { Name = "order_by" };
        foreach (var v in new[] { "asc", "asc_nulls_first", "asc_nulls_last", "desc", "desc_nulls_first", "desc_nulls_last" })
            orderBy.Add(v, new EnumLit(v));
        schema.RegisterType(orderBy);
        foreach (var s in scalars.Values) schema.RegisterType(s);

        // The list has to cover each ColType member. A column of a type left out would make its
        // table's _bool_exp refer to a comparison type that was never registered.
        foreach (var type in new[] { ColType.Int, ColType.BigInt, ColType.SmallInt, ColType.Text, ColType.Bool, ColType.Jsonb, ColType.Timestamptz })
        {
            var cmp = new InputObjectGraphType { Name = DialectTypes.ScalarName(type) + "_comparison_exp" };
            foreach (var op in DialectTypes.Operators(type))
            {
                // The operand type depends on the operator more than on the column. For a bigint
                // column _eq takes bigint, _in takes a list of non-null bigint, and _is_null takes
                // a Boolean. Pattern operators and _has_key take a String even where the column is
                // jsonb.
                IGraphType t = op switch
                {
                    "_is_null" => new BooleanGraphType(),
                    "_in" or "_nin" => new ListGraphType(new NonNullGraphType(ScalarRef(type))),
                    "_like" or "_nlike" or "_ilike" or "_nilike" or "_similar" or "_nsimilar" or "_has_key" => new StringGraphType(),
                    _ => ScalarRef(type),
                };
                cmp.AddField(new FieldType { Name = op, ResolvedType = t });
            }
            schema.RegisterType(cmp);
        }

        foreach (var t in tables.Tables)
        {
            // The enum carries the column names of one table; the distinct_on and count arguments
            // are typed with it, so a column of another table fails validation.
            var selectColumn = new EnumerationGraphType { Name = t.Name + "_select_column" };
            foreach (var c in t.Columns) selectColumn.Add(c.Name, new EnumLit(c.Name));
            schema.RegisterType(selectColumn);

            var boolExp = new InputObjectGraphType { Name = t.Name + "_bool_exp" };
            // The type refers to itself here, which works only because Ref names it before it is
            // registered. List items are nullable, and WhereClause compiles a null item as a true
            // condition.
            boolExp.AddField(new FieldType { Name = "_and", ResolvedType = new ListGraphType(Ref(t.Name + "_bool_exp")) });
            boolExp.AddField(new FieldType { Name = "_not", ResolvedType = Ref(t.Name + "_bool_exp") });
            boolExp.AddField(new FieldType { Name = "_or", ResolvedType = new ListGraphType(Ref(t.Name + "_bool_exp")) });
            foreach (var c in t.Columns)
                boolExp.AddField(new FieldType { Name = c.Name, ResolvedType = Ref(DialectTypes.ScalarName(c.Type) + "_comparison_exp") });
            foreach (var r in t.Relations)
                boolExp.AddField(new FieldType { Name = r.Name, ResolvedType = Ref(r.Target + "_bool_exp") });
            schema.RegisterType(boolExp);

            var order = new InputObjectGraphType { Name = t.Name + "_order_by" };
            foreach (var c in t.Columns)
                order.AddField(new FieldType { Name = c.Name, ResolvedType = Ref("order_by") });
            // An object relation sorts by the columns of its one target row, an array relation
            // only by aggregates over its rows. With target trade, an object relation named last
            // gives last: trade_order_by, and an array relation named trades gives
            // trades_aggregate: trade_aggregate_order_by.
            foreach (var r in t.Relations)
                order.AddField(new FieldType { Name = r.IsArray ? r.Name + "_aggregate" : r.Name, ResolvedType = Ref(r.Target + (r.IsArray ? "_aggregate_order_by" : "_order_by")) });
            schema.RegisterType(order);

            var aggOrder = new InputObjectGraphType { Name = t.Name + "_aggregate_order_by" };
            aggOrder.AddField(new FieldType { Name = "count", ResolvedType = Ref("order_by") });
            foreach (var fn in new[] { "avg", "max", "min", "sum" })
            {
                var fnOrder = new InputObjectGraphType { Name = $"{t.Name}_{fn}_order_by" };
                foreach (var c in t.Columns.Where(c => DialectTypes.Aggregatable(fn, c.Type)))
                    fnOrder.AddField(new FieldType { Name = c.Name, ResolvedType = Ref("order_by") });
                // GraphQL doesn't allow a type without fields, so when no column suits the
                // function, both the type and the field that would refer to it are left out. A
                // table with no summable column has no sum entry at all.
                if (fnOrder.Fields.Count == 0) continue;
                schema.RegisterType(fnOrder);
                aggOrder.AddField(new FieldType { Name = fn, ResolvedType = Ref(fnOrder.Name) });
            }
            schema.RegisterType(aggOrder);

            var row = new ObjectGraphType { Name = t.Name };
            foreach (var c in t.Columns)
            {
                var ct = ScalarRef(c.Type);
                row.AddField(new FieldType { Name = c.Name, ResolvedType = c.Nullable ? ct : new NonNullGraphType(ct) });
            }
            foreach (var r in t.Relations)
            {
                if (r.IsArray)
                {
                    // The arguments come from the target table, not from t, since they filter and
                    // sort the related rows.
                    row.AddField(new FieldType { Name = r.Name, ResolvedType = new NonNullGraphType(new ListGraphType(new NonNullGraphType(Ref(r.Target)))), Arguments = ListArgs(r.Target) });
                    row.AddField(new FieldType { Name = r.Name + "_aggregate", ResolvedType = new NonNullGraphType(Ref(r.Target + "_aggregate")), Arguments = ListArgs(r.Target) });
                }
                else
                {
                    var rt = Ref(r.Target);
                    // The relation takes its nullability from the key it follows: a nullable local
                    // column may point at nothing, so the related object may be null too.
                    var nullable = t.ColumnsByName[r.LocalColumn].Nullable;
                    row.AddField(new FieldType { Name = r.Name, ResolvedType = nullable ? rt : new NonNullGraphType(rt) });
                }
            }
            schema.RegisterType(row);

            var aggFields = new ObjectGraphType { Name = t.Name + "_aggregate_fields" };
            // Count is added without a condition, so this type has at least one field even for a
            // table where the four functions below find no column.
            aggFields.AddField(new FieldType
            {
                Name = "count",
                ResolvedType = new IntGraphType(),
                Arguments = new QueryArguments(
                    new QueryArgument(new ListGraphType(new NonNullGraphType(Ref(t.Name + "_select_column")))) { Name = "columns" },
                    new QueryArgument(new BooleanGraphType()) { Name = "distinct" }),
            });
            foreach (var fn in new[] { "avg", "max", "min", "sum" })
            {
                var fnType = new ObjectGraphType { Name = $"{t.Name}_{fn}_fields" };
                // An average is a Float whatever the column holds; max, min and sum keep the
                // column's own scalar. The column filter is the one used for the aggregate order
                // types, so what can be sorted by can also be selected.
                foreach (var c in t.Columns.Where(c => DialectTypes.Aggregatable(fn, c.Type)))
                    fnType.AddField(new FieldType { Name = c.Name, ResolvedType = fn == "avg" ? new FloatGraphType() : ScalarRef(c.Type) });
                if (fnType.Fields.Count == 0) continue;
                schema.RegisterType(fnType);
                aggFields.AddField(new FieldType { Name = fn, ResolvedType = Ref(fnType.Name) });
            }
            schema.RegisterType(aggFields);

            var agg = new ObjectGraphType { Name = t.Name + "_aggregate" };
            agg.AddField(new FieldType { Name = "aggregate", ResolvedType = Ref(t.Name + "_aggregate_fields") });
            agg.AddField(new FieldType { Name = "nodes", ResolvedType = new NonNullGraphType(new ListGraphType(new NonNullGraphType(Ref(t.Name)))) });
            schema.RegisterType(agg);

            query.AddField(new FieldType { Name = t.Name, ResolvedType = new NonNullGraphType(new ListGraphType(new NonNullGraphType(Ref(t.Name)))), Arguments = ListArgs(t.Name) });
            query.AddField(new FieldType { Name = t.Name + "_aggregate", ResolvedType = new NonNullGraphType(Ref(t.Name + "_aggregate")), Arguments = ListArgs(t.Name) });
            // Nullable, unlike the two fields above, because no row may have the key. The single
            // argument is named after the primary key column and is required, a rule
            // SelectionClause.ByPkJson checks again.
            query.AddField(new FieldType
            {
                Name = t.Name + "_by_pk",
                ResolvedType = Ref(t.Name),
                Arguments = new QueryArguments(new QueryArgument(new NonNullGraphType(ScalarRef(t.PkColumn.Type))) { Name = t.PrimaryKey }),
            });
        }
        schema.Query = query;
        // Resolves the names given to Ref, so each type must be registered and the query root set
        // by now. A name that matches no registered type fails here, not when a query runs.
        schema.Initialize();
        return schema;
    }

    /// <summary>
    /// A placeholder holding only a name. Relations may lead from one table to another and back, so
    /// the types couldn't be built by passing finished instances around.
    /// </summary>
    static GraphQLTypeReference Ref(string name) => new(name);

    /// <summary>
    /// Int, Text and Bool get built-in GraphQL scalars; the rest refer by name to the
    /// PassThroughScalar instances that Build registers.
    /// </summary>
    static IGraphType ScalarRef(ColType t) => t switch
    {
        ColType.Int => new IntGraphType(),
        ColType.Text => new StringGraphType(),
        ColType.Bool => new BooleanGraphType(),
        _ => Ref(DialectTypes.ScalarName(t)),
    };

    /// <summary>
    /// Root lists, array relations and their aggregates share these arguments, so a change here
    /// reaches all three. Each argument is nullable and may be left out.
    /// </summary>
    static QueryArguments ListArgs(string table) => new(
        new QueryArgument(new ListGraphType(new NonNullGraphType(Ref(table + "_select_column")))) { Name = "distinct_on" },
        new QueryArgument(new IntGraphType()) { Name = "limit" },
        new QueryArgument(new IntGraphType()) { Name = "offset" },
        new QueryArgument(new ListGraphType(new NonNullGraphType(Ref(table + "_order_by")))) { Name = "order_by" },
        new QueryArgument(Ref(table + "_bool_exp")) { Name = "where" });
}
