using System.Reflection;
using Hookline.Game.Session;
using Xunit;

namespace Hookline.Tests.Architecture;

/// <summary>
/// Test collections run in parallel, so a test class whose code can reach the process-wide records
/// (directly, through a fixture, or through the game code it runs) must be in
/// <see cref="ProcessRecordsCollection"/>, where those tests run one at a time.
/// </summary>
public class ProcessRecordsTests
{
    static readonly Type[] Records = [typeof(GameManager), typeof(GamesInfo), typeof(SaveData), typeof(SaveLoad)];
    static readonly Assembly[] Followed = [typeof(GameManager).Assembly, typeof(Hookline.App.AppRunner).Assembly, typeof(ProcessRecordsTests).Assembly];

    readonly Dictionary<Type, bool> reaches = new();

    /// <summary>Whether the type or one of its nested types refers, through our own code, to a record.</summary>
    bool Reaches(Type t)
    {
        if (reaches.TryGetValue(t, out var known)) return known;
        reaches[t] = false; // a cycle adds nothing
        bool r = Records.Contains(t)
                 || TypeReferences.Of(t).Concat(t.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
                     .Where(x => Followed.Contains(x.Assembly) && x != t)
                     .Any(Reaches);
        return reaches[t] = r;
    }

    static bool IsTestClass(Type t) =>
        t is { IsClass: true, IsAbstract: false } && !t.IsNested &&
        t.GetMethods().Any(m => m.GetCustomAttributes<FactAttribute>().Any());

    [Fact]
    public void Every_test_class_that_can_reach_the_process_wide_records_is_in_their_collection()
    {
        var outside = typeof(ProcessRecordsTests).Assembly.GetTypes()
            .Where(IsTestClass)
            .Where(t => t != typeof(ProcessRecordsTests) && Reaches(t))
            .Where(t => !InRecordsCollection(t))
            .Select(t => t.FullName)
            .Order()
            .ToList();
        Assert.True(outside.Count == 0,
            $"add [Collection(ProcessRecordsCollection.Name)] to: {string.Join(", ", outside)}");
    }

    static bool InRecordsCollection(Type t)
    {
        for (var x = t; x is not null; x = x.BaseType)
            foreach (var a in CustomAttributeData.GetCustomAttributes(x))
                if (a.AttributeType == typeof(CollectionAttribute) && a.ConstructorArguments.Count == 1
                    && (string?)a.ConstructorArguments[0].Value == ProcessRecordsCollection.Name)
                    return true;
        return false;
    }
}
