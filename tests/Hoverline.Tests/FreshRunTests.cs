using System.Collections;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Hoverline.Engine.Core;
using Hoverline.game;

namespace Hoverline.Tests;

/// <summary>
/// A new world is a clean slate for the game: no static field holds run state, and whatever a run
/// changes through the static names stays in that run's world.
/// </summary>
public class FreshRunTests
{
    static readonly Assembly game = typeof(GameRun).Assembly;
    const BindingFlags statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>Readonly statics that are neither values nor tables of values but are the same for every run, and why.</summary>
    static readonly Dictionary<string, string> keptAcrossRuns = new()
    {
        ["ProgressFormat.members"] = "the record's fields, read by reflection",
        ["RaceMusic.tracks"] = "the authored tunes",
        ["Cli.parents"] = "the command groups",
        ["PreferenceKeys.all"] = "the kind of each preference",
        ["AutopilotSkill.All"] = "the autopilot's skills",
        ["BikeTuningCommand.compact"] = "serializer options, fixed once used",
        ["BikeTuningCommand.indented"] = "serializer options, fixed once used",
        ["SoundLibrary.loops"] = "the names of the clips played as loops",
        // Built from content alone, so every run would build the same; locked for parallel runs.
        ["TreeTemplates.meshes"] = "content cache",
        ["SurfaceTextures.cache"] = "content cache",
        ["TerrainPreview.meanColours"] = "content cache",
    };

    static IEnumerable<Type> GameTypes() =>
        game.GetTypes().Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute)) && !t.Name.Contains('<'));

    /// <summary>
    /// Nothing in it changes once built: value types and strings, classes of readonly such fields, and
    /// arrays of them, which the game keeps as authored tables and never writes.
    /// </summary>
    static bool Immutable(Type t, int depth = 0)
    {
        if (t.IsValueType || t.IsEnum || t == typeof(string) || t == typeof(System.Globalization.CultureInfo) || typeof(Delegate).IsAssignableFrom(t)) return true;
        if (t.IsArray) return depth < 2 && Immutable(t.GetElementType()!, depth + 1);
        if (depth > 3 || t.IsInterface || t.IsAbstract) return false;
        return t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .All(f => f.IsInitOnly && Immutable(f.FieldType, depth + 1));
    }

    [Fact]
    public void No_static_field_of_the_game_holds_state_a_run_could_change()
    {
        var offenders = new List<string>();
        var kept = new HashSet<string>();
        foreach (var type in GameTypes())
            foreach (var f in type.GetFields(statics))
            {
                if (f.IsLiteral) continue;
                var name = type.Name + "." + f.Name;
                if (keptAcrossRuns.ContainsKey(name)) { kept.Add(name); continue; }
                if (!f.IsInitOnly || !Immutable(f.FieldType)) offenders.Add(name + " (" + f.FieldType.Name + ")");
            }
        Assert.True(offenders.Count == 0, "run state in static fields (move it into the folder's run state): " + string.Join(", ", offenders));
        // An entry whose field has gone would let a new one of that name in unexamined.
        Assert.Empty(keptAcrossRuns.Keys.Except(kept));
    }

    /// <summary>The run-state types: classes whose static <c>Current</c> gives the running world's one.</summary>
    static Type[] RunStateTypes() => GameTypes()
        .Where(t => t.GetProperty("Current", BindingFlags.Static | BindingFlags.Public)?.PropertyType == t && t.GetConstructor(Type.EmptyTypes) != null)
        .ToArray();

    static readonly PropertyInfo[] frontDoors = GameTypes()
        .SelectMany(t => t.GetProperties(statics))
        .Where(p => p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0)
        .ToArray();

    /// <summary>A value unlike <paramref name="now"/> for a property of type <paramref name="t"/>.</summary>
    static object? Other(Type t, object? now)
    {
        if (t == typeof(bool)) return !(bool)now!;
        if (t == typeof(int)) return (int)now! + 7;
        if (t == typeof(long)) return (long)now! + 7;
        if (t == typeof(float)) return (float)now! + 1.5f;
        if (t == typeof(double)) return (double)now! + 1.5;
        if (t == typeof(Vector2)) return (Vector2)now! + Vector2.One;
        if (t == typeof(Vector3)) return (Vector3)now! + Vector3.One;
        if (t == typeof(Quaternion)) return Quaternion.Normalize(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f));
        var concrete = t.IsInterface || t.IsAbstract ? game.GetTypes().FirstOrDefault(c => !c.IsAbstract && t.IsAssignableFrom(c)) : t;
        if (concrete == null || concrete.IsValueType) throw new InvalidOperationException("no other value for " + t);
        // Only the reference is kept and compared: nothing is built or started.
        return RuntimeHelpers.GetUninitializedObject(concrete);
    }

    static Delegate Handler(Type eventType)
    {
        var invoke = eventType.GetMethod("Invoke")!;
        var args = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
        return Expression.Lambda(eventType, Expression.Default(invoke.ReturnType), args).Compile();
    }

    static bool Fresh(object? value, object? made) => (value, made) switch
    {
        (null, null) => true,
        (ICollection a, ICollection b) => a.Count == b.Count,
        (Delegate, _) or (_, Delegate) => false,
        ({ } a, { } b) when a.GetType().IsValueType => a.Equals(b),
        ({ } a, { } b) => a.GetType() == b.GetType(),
        _ => false,
    };

    [Fact]
    public void What_a_run_changes_through_the_static_names_is_gone_in_a_new_world()
    {
        var runTypes = RunStateTypes();
        Assert.Contains(typeof(GameRun), runTypes);
        Assert.Contains(typeof(terrain.TerrainRun), runTypes);
        Assert.Contains(frontDoors, p => p.DeclaringType == typeof(LapTimer) && p.Name == nameof(LapTimer.elapsedTime));

        Dictionary<PropertyInfo, object?> defaults;
        using (GameHost.Headless())
            defaults = frontDoors.ToDictionary(p => p, p => p.GetValue(null));

        var set = new Dictionary<PropertyInfo, object?>();
        using (GameHost.Headless(rethrow: false))
        {
            foreach (var p in frontDoors)
            {
                var value = Other(p.PropertyType, defaults[p]);
                p.SetValue(null, value);
                Assert.Equal(value, p.GetValue(null));
                set[p] = value;
            }
            foreach (var e in GameTypes().SelectMany(t => t.GetEvents(statics)))
                e.AddEventHandler(null, Handler(e.EventHandlerType!));
        }

        using var fresh = GameHost.Headless();
        foreach (var p in frontDoors)
        {
            var now = p.GetValue(null);
            if (p.PropertyType.IsValueType) Assert.True(Equals(defaults[p], now), $"{p.DeclaringType!.Name}.{p.Name} kept {now}");
            else Assert.False(ReferenceEquals(set[p], now), $"{p.DeclaringType!.Name}.{p.Name} kept the last run's value");
        }
        // Listeners added through the static events and everything else the last run held.
        foreach (var t in runTypes)
        {
            var current = t.GetProperty("Current")!.GetValue(null);
            var made = Activator.CreateInstance(t);
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                Assert.True(Fresh(f.GetValue(current), f.GetValue(made)), $"{t.Name}.{f.Name} is not as a new run has it");
        }
    }
}
