/*
 * Turns the JSON text into a CollectibleTable, or into a list of problems and no table. Read
 * parses the text, reads each entry through ReadParameter and ReadResource, then compares the
 * entries with each other in CheckDistinct. The steps share one ProblemList and carry on after a
 * bad value, so one run reports as much as it can. A single problem refuses the whole table.
 */
using System.Text.Json;
using Outgrow.Game.Core;

namespace Outgrow.Game.Levels.Definitions;

/// <summary>Reads and checks the collectible table: <c>{ "parameters": [ { "name": ..., "containedResourses": [...] } ] }</c>.</summary>
public static class CollectibleTableReader
{
    public static ContentReadResult<CollectibleTable> Read(string file, string json)
    {
        var problems = new ProblemList(file);
        if (problems.Parse(json) is not { } document)
            return new(null, problems.Items);
        using (document)
        {
            JsonObjectReader? root = JsonObjectReader.Open(document.RootElement, "", problems);
            List<CollectibleParameter?>? parameters = root?.Array("parameters", true, (e, path) => ReadParameter(e, path, problems), minCount: 1);
            root?.Finish();
            // Runs even when some entries were refused, so clashes between the readable ones are
            // reported in the same run.
            if (parameters is not null)
                CheckDistinct(parameters, problems);
            // A null slot always comes with a problem, so past this check no parameter is null.
            if (problems.Count > 0 || parameters is null)
                return new(null, problems.Items);
            return new(new CollectibleTable(parameters.Select(p => p!).ToList()), problems.Items);
        }
    }

    /// <summary>Only the problems; the form the content catalogue's table registry takes.</summary>
    public static IReadOnlyList<ContentProblem> Validate(string file, string json) => Read(file, json).Problems;

    private static CollectibleParameter? ReadParameter(JsonElement e, string path, ProblemList problems)
    {
        JsonObjectReader? o = JsonObjectReader.Open(e, path, problems);
        if (o is null)
            return null;
        // Nested resources add to the same list, so comparing counts afterwards catches a fault at
        // any depth. It also catches a refused optional number, which ?? has already turned into
        // its default.
        int before = problems.Count;
        string? name = o.Text("name", required: true);
        List<CollectibleResource?>? resources = o.Array("containedResourses", true, (r, p) => ReadResource(r, p, problems), minCount: 1);
        float delay = o.Number("delayFirstSpawnTime", NumberRange.Between(0, 3600)) ?? 0f;
        bool canRespawn = o.Flag("canRespawn") ?? false;
        float respawnTime = o.Number("respawnTime", NumberRange.Between(0, 3600)) ?? CollectibleParameter.DefaultRespawnTime;
        bool isOnlyPlayer = o.Flag("isOnlyPlayer") ?? false;
        bool flees = o.Flag("flees") ?? false;
        o.Finish();
        if (problems.Count > before)
            return null;
        return new CollectibleParameter(name!, resources!.Select(r => r!).ToList(), delay, canRespawn, respawnTime, isOnlyPlayer, flees);
    }

    private static CollectibleResource? ReadResource(JsonElement e, string path, ProblemList problems)
    {
        JsonObjectReader? o = JsonObjectReader.Open(e, path, problems);
        if (o is null)
            return null;
        CollectibleType? type = o.Enum<CollectibleType>("collectibleType", required: true, "collectible type");
        float? amount = o.Number("amount", new NumberRange(0, 100000, MinExclusive: true));
        float effectiveTime = o.Number("effectiveTime", NumberRange.Between(-1, 3600)) ?? CollectibleResource.DefaultEffectiveTime;
        int maxStack = o.Integer("maxStack", NumberRange.Between(0, 1000)) ?? CollectibleResource.DefaultMaxStack;
        // Amount is null both when absent and when refused, and Has tells the two apart: no
        // "amount" gives 1, while "amount": 0 is refused and drops the resource.
        bool amountRefused = o.Has("amount") && amount is null;
        o.Finish();
        if (type is null || amountRefused)
            return null;
        return new CollectibleResource(type.Value, amount ?? CollectibleResource.DefaultAmount, effectiveTime, maxStack);
    }

    /// <summary>
    /// Names must be unique, and so must the pooled values: the pick-up pool finds a parameter's template by value,
    /// so two parameters equal in every pooled field would share one template.
    /// </summary>
    private static void CheckDistinct(List<CollectibleParameter?> parameters, ProblemList problems)
    {
        for (int i = 0; i < parameters.Count; i++)
        {
            if (parameters[i] is not { } p)
                continue;
            // Looking only at earlier entries reports each pair once and never compares an entry
            // with itself. Three entries of one name give three problems: 1 against 0, 2 against 0
            // and 2 against 1.
            for (int j = 0; j < i; j++)
            {
                if (parameters[j] is not { } q)
                    continue;
                if (q.Name == p.Name)
                    problems.Add($"parameters[{i}].name", $"\"{p.Name}\" is already the name of parameters[{j}]");
                else if (q.Equals(p))
                    problems.Add($"parameters[{i}]", $"is equal to parameters[{j}] (\"{q.Name}\") in every field the pick-up pool compares, so the pool could not tell them apart");
            }
        }
    }
}
