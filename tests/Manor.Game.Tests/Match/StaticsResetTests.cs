/*
 * Dirties the game's static state with an online match, calls GameStatics.Reset, and compares each
 * field with its counterpart in a second copy of the game assembly. That copy lives in its own
 * ClientLoadContext with its own statics, which no match has touched, so it supplies the expected
 * values. MutableStatics chooses the fields, and Describe turns values into text because the two
 * copies' types are distinct and their objects cannot be compared directly.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Manor.Game.Match;
using Manor.Game.Tests.Match.Support;
using Manor.Game.Tests.Support;
using Manor.Protocol;
using Manor.Testing;

namespace Manor.Game.Tests.Match;

/// <summary>
/// Every mutable static of the game, found by reflection, is back at the value a freshly loaded game has
/// once the test reset has run, so no test inherits another's state (a new static must join the reset).
/// </summary>
public sealed class StaticsResetTests
{
    /// <summary>
    /// Leaves out const and readonly fields, which cannot be reassigned. DeclaredOnly lists a field
    /// under its declaring type, the name used to find it in the fresh copy.
    /// </summary>
    private static IEnumerable<FieldInfo> MutableStatics(Assembly assembly)
        => assembly.GetTypes()
            .Where(static t => !t.IsDefined(typeof(CompilerGeneratedAttribute)) && !t.Name.Contains('<'))
            .SelectMany(static t => t.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly))
            .Where(static f => !f.IsLiteral && !f.IsInitOnly && !f.Name.StartsWith("<>", StringComparison.Ordinal))
            .OrderBy(static f => f.DeclaringType!.FullName + "." + f.Name);

    /// <summary>
    /// Arrays are compared by length and other reference objects only by being present, so a
    /// three-element array reads "array[3]" whatever it holds.
    /// </summary>
    private static string Describe(object? value) => value switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        Array a => $"array[{a.Length}]",
        Delegate => "a callback",
        Enum or ValueType => value.ToString()!,
        _ => "an object",
    };

    [Fact]
    public void After_a_match_every_mutable_static_is_reset_to_its_fresh_value()
    {
        // Dirty them the way a match does.
        using (var m = new MatchFixture(singlePlayer: false))
        {
            m.LoadMatch();
            m.Deliver(PacketTypes.Type.RPC_GameDatas, MatchFixture.GameData(2, [(2, "A", 0, 0f)]), () => m.Bodies().Count == 1, "the body");
            GameManager.OnLocalPlayerSpawned = _ => { };
        }
        GameStatics.Reset();

        var game = typeof(GameManager).Assembly;
        var context = new ClientLoadContext("fresh-statics");
        try
        {
            var fresh = context.LoadApp(game.GetName().Name!);
            var wrong = new List<string>();
            int checkedCount = 0;
            foreach (var field in MutableStatics(game))
            {
                var freshType = fresh.GetType(field.DeclaringType!.FullName!, throwOnError: true)!;
                // Runs the static initialisers, so the fresh field holds its starting value when
                // read.
                RuntimeHelpers.RunClassConstructor(freshType.TypeHandle);
                var freshField = freshType.GetField(field.Name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static)!;
                string expected = Describe(freshField.GetValue(null)), actual = Describe(field.GetValue(null));
                checkedCount++;
                if (expected != actual) wrong.Add($"{field.DeclaringType.FullName}.{field.Name}: {actual}, fresh {expected}");
            }
            // Keeps the test from passing because the filter found next to nothing.
            Assert.True(checkedCount >= 10, $"only {checkedCount} statics found");
            Assert.Empty(wrong);
        }
        finally
        {
            context.Unload();
        }
    }
}
