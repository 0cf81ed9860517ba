/*
 * Turns the selection sets of a query into a flat list of fields, one for each response key, for
 * the clauses that write SQL. Collect walks the sets through CollectInto, which drops what the
 * directives exclude, steps into fragments and hands a repeated key to Merge. Sub-selections are
 * not walked here: a clause passes a field's SubSelections to Collect again, one level deeper.
 * Broken rules surface as EngineErrors exceptions.
 */
using GraphQLParser.AST;

namespace HenLens.Sandbox.Indexer;

/// <summary>
/// One response key of a selection: every field written under that key, merged. The engine merges repeated fields
/// (their sub-selections add up) and refuses them when they name different fields or pass different arguments.
/// </summary>
sealed class SelectedField
{
    public SelectedField(string key, GraphQLField field)
    {
        Key = key;
        Fields.Add(field);
    }

    public string Key { get; }
    public List<GraphQLField> Fields { get; } = new();
    /// <summary>
    /// The first field speaks for all of them, since Merge adds another only when its name and
    /// arguments agree. The constructor puts one in, so the list is not empty.
    /// </summary>
    public GraphQLField Field => Fields[0];
    public string Name => Field.Name.StringValue;
    public IReadOnlyList<GraphQLArgument> Arguments => Field.Arguments?.ToList() ?? [];
    /// <summary>
    /// Fields written without a selection set are left out. For "nodes { id } nodes { name }" this
    /// yields two sets, which Collect then joins into id and name.
    /// </summary>
    public IEnumerable<GraphQLSelectionSet> SubSelections => Fields.Select(f => f.SelectionSet).OfType<GraphQLSelectionSet>();

    public void NeedSelection(string path)
    {
        // One merged field with a non-empty set is enough; an empty set counts as missing.
        if (!Fields.Any(f => f.SelectionSet is { Selections.Count: > 0 }))
            throw EngineErrors.MissingSelection(Name, path);
    }

    public void NoSelection(string path)
    {
        // Stricter than NeedSelection: a set on any of the merged fields is refused, even an empty
        // one.
        if (Fields.Any(f => f.SelectionSet is not null))
            throw EngineErrors.UnexpectedSubselection(Name, path);
    }

    public void NoArguments(string path)
    {
        if (Arguments.Count > 0)
            throw EngineErrors.NoSuchArgument(Name, Arguments[0].Name.StringValue, path + ".args." + Arguments[0].Name.StringValue);
    }
}

/// <summary>Collects the fields of selection sets through fragments and @skip/@include, merging repeated response keys.</summary>
static class FieldCollector
{
    public const int MaxDepth = 32;

    public static List<SelectedField> Collect(CompileContext cx, IEnumerable<GraphQLSelectionSet> sets, string typeName, string path, int depth)
    {
        var result = new List<SelectedField>();
        // Shared by all the sets, so a key repeated in a later set merges with the earlier one.
        // The list beside it keeps the order of first appearance, which becomes the order of the
        // JSON properties.
        var byKey = new Dictionary<string, SelectedField>(StringComparer.Ordinal);
        foreach (var set in sets) CollectInto(cx, set, typeName, path, depth, result, byKey);
        return result;
    }

    public static List<SelectedField> Collect(CompileContext cx, GraphQLSelectionSet? set, string typeName, string path, int depth) =>
        Collect(cx, set is null ? [] : [set], typeName, path, depth);

    static void CollectInto(CompileContext cx, GraphQLSelectionSet? set, string typeName, string path, int depth, List<SelectedField> into, Dictionary<string, SelectedField> byKey)
    {
        if (set is null) return;
        // Depth 32 still passes and 33 is refused. Fragments add to depth as well, so one that
        // spreads itself, directly or through others, ends here instead of overflowing the stack.
        if (depth > MaxDepth) throw EngineErrors.NestedTooDeeply(path);
        foreach (var sel in set.Selections)
        {
            switch (sel)
            {
                case GraphQLField f:
                    if (!Included(cx, f.Directives, path)) break;
                    var key = f.Alias?.Name.StringValue ?? f.Name.StringValue;
                    if (byKey.TryGetValue(key, out var seen))
                    {
                        Merge(cx, seen, f, path);
                    }
                    else
                    {
                        var added = new SelectedField(key, f);
                        byKey[key] = added;
                        into.Add(added);
                    }
                    break;
                case GraphQLInlineFragment inl:
                    if (!Included(cx, inl.Directives, path)) break;
                    CheckCondition(inl.TypeCondition, typeName, path);
                    CollectInto(cx, inl.SelectionSet, typeName, path, depth + 1, into, byKey);
                    break;
                case GraphQLFragmentSpread spread:
                    // Tested before the lookup, so an excluded spread may name a fragment that
                    // does not exist without raising an error.
                    if (!Included(cx, spread.Directives, path)) break;
                    var name = spread.FragmentName.Name.StringValue;
                    var def = cx.Document.Definitions.OfType<GraphQLFragmentDefinition>().FirstOrDefault(d => d.FragmentName.Name.StringValue == name)
                        ?? throw EngineErrors.FragmentUndefined(name, path);
                    CheckCondition(def.TypeCondition, typeName, path);
                    // A fragment writes into the same list and dictionary as its parent, so its
                    // fields merge with those written beside it.
                    CollectInto(cx, def.SelectionSet, typeName, path, depth + 1, into, byKey);
                    break;
            }
        }
    }

    static void Merge(CompileContext cx, SelectedField seen, GraphQLField f, string path)
    {
        var name = f.Name.StringValue;
        if (name != seen.Name) throw EngineErrors.SameResponseName(seen.Name, name, seen.Key, path);
        var mine = Arguments(cx, seen.Field, path);
        var theirs = Arguments(cx, f, path);
        // Equal counts, plus each argument on one side having a match on the other, mean the two
        // sets agree in whatever order they were written. The values are compared after variables
        // are resolved, not as query text.
        if (mine.Count != theirs.Count || mine.Any(kv => !theirs.TryGetValue(kv.Key, out var v) || !ScalarValues.SameValue(kv.Value, v)))
            throw EngineErrors.InconsistentArguments(name, path);
        seen.Fields.Add(f);
    }

    static Dictionary<string, object?> Arguments(CompileContext cx, GraphQLField f, string path) =>
        (f.Arguments ?? Enumerable.Empty<GraphQLArgument>()).ToDictionary(a => a.Name.StringValue, a => cx.Value(a.Value, path + ".args." + a.Name.StringValue), StringComparer.Ordinal);

    static void CheckCondition(GraphQLTypeCondition? cond, string typeName, string path)
    {
        var on = cond?.Type.Name.StringValue;
        // No condition fits everywhere; otherwise the name must equal the type's exactly,
        // including case.
        if (on is not null && on != typeName)
            throw EngineErrors.FragmentTypeMismatch(on, typeName, path);
    }

    static bool Included(CompileContext cx, GraphQLDirectives? directives, string path)
    {
        if (directives is null) return true;
        foreach (var d in directives)
        {
            var name = d.Name.StringValue;
            if (name != "skip" && name != "include")
                throw EngineErrors.UnknownDirective(name, path);
            var arg = d.Arguments?.FirstOrDefault(a => a.Name.StringValue == "if")
                ?? throw EngineErrors.MissingRequired("if", path);
            // A null or a string is refused here too, as no conversion to a boolean is tried.
            if (cx.Value(arg.Value, path) is not bool b)
                throw EngineErrors.ExpectedBoolean(path + ".args.if");
            // The first directive that excludes decides, and those after it are not checked. With
            // skip false and include true the field stays; skip true or include false drops it.
            if (name == "skip" ? b : !b) return false;
        }
        return true;
    }
}
