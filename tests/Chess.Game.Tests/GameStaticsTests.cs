using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using Chess.Game.Host;
using Chess.Game.Shell;

namespace Chess.Game.Tests;

/// <summary>
/// The game's reset against a fresh process: the game's assemblies loaded a second time, apart, show what every
/// static holds before anything ran; after each static of this process is changed, the reset must bring back the same.
/// </summary>
public sealed class GameStaticsTests : HeadlessTest
{
    const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>Caches of what code builds the same way every time: the reset leaves them on purpose.</summary>
    static readonly string[] Caches =
    [
        "Chess.Game.Assets.BoardSceneAssets.shared",
        "Chess.Game.UI.UiSkin.skin",
        "Chess.Game.UI.csSimpleSpotSound.pf",
    ];

    /// <summary>The game, engine and core assemblies once more, with statics of their own.</summary>
    sealed class FreshProcess() : AssemblyLoadContext("fresh game", isCollectible: true)
    {
        protected override Assembly? Load(AssemblyName name) =>
            name.Name is "Chess.Game" or "Chess.Engine" or "Chess.Core"
                ? LoadFromAssemblyPath(Path.Combine(AppContext.BaseDirectory, name.Name + ".dll"))
                : null;
    }

    /// <summary>Every assignable static field of the game (auto-property backing fields included), by its full name.</summary>
    static IEnumerable<(string name, FieldInfo field)> AssignableStatics(Assembly game) =>
        from t in game.GetTypes()
        where !t.IsDefined(typeof(CompilerGeneratedAttribute)) && !t.ContainsGenericParameters
        from f in t.GetFields(Statics)
        where !f.IsLiteral && !f.IsInitOnly && (!f.IsDefined(typeof(CompilerGeneratedAttribute)) || f.Name.EndsWith(">k__BackingField", StringComparison.Ordinal))
        select ($"{t.FullName}.{f.Name.Replace(">k__BackingField", "").TrimStart('<')}", f);

    /// <summary>A value in words that do not depend on which copy of the assemblies it comes from.</summary>
    static string Describe(object? v) => v switch
    {
        null => "null",
        Enum e => $"{e.GetType().Name} {Convert.ToInt64(e, CultureInfo.InvariantCulture)}",
        string s => $"\"{s}\"",
        Delegate d => $"calls {d.Method.DeclaringType?.FullName}.{d.Method.Name}",
        Array a => $"{a.GetType().GetElementType()!.Name}[{a.Length}]",
        // a time taken when it is set (a cache's expiry "now"): the start and the reset may fall in different seconds
        DateTime t when Math.Abs((t.ToUniversalTime() - DateTime.UtcNow).TotalMinutes) < 1 => "about now",
        IConvertible c => Convert.ToString(c, CultureInfo.InvariantCulture) ?? "",
        ValueType record => "{" + string.Join(", ", record.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Select(f => f.Name + " " + Describe(f.GetValue(record)))) + "}",
        _ => "a " + v.GetType().FullName,
    };

    /// <summary>A value of the field's type unlike the one it holds.</summary>
    static object? Other(Type type, object? v)
    {
        if (type == typeof(bool)) return !(bool)v!;
        if (type == typeof(string)) return v + " (changed)";
        if (type.IsEnum) return Enum.ToObject(type, Convert.ToInt64(v, CultureInfo.InvariantCulture) + 1);
        if (type.IsPrimitive) return Convert.ChangeType(Convert.ToDouble(v, CultureInfo.InvariantCulture) + 1, type, CultureInfo.InvariantCulture);
        if (type.IsArray) return Array.CreateInstance(type.GetElementType()!, ((Array?)v)?.Length + 1 ?? 1);
        if (v is not null) return null;
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            var invoke = type.GetMethod("Invoke")!;
            var args = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
            return Expression.Lambda(type, Expression.Default(invoke.ReturnType), args).Compile();
        }
        if (type.IsInterface) return DispatchProxy.Create(type, typeof(AnyCall));
        return RuntimeHelpers.GetUninitializedObject(type);
    }

    public class AnyCall : DispatchProxy
    {
        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) => null;
    }

    [Fact]
    public void The_reset_puts_every_static_of_the_game_back_to_its_value_at_the_start_of_a_process()
    {
        var fresh = new FreshProcess();
        try
        {
            var start = AssignableStatics(fresh.LoadFromAssemblyName(new AssemblyName("Chess.Game")))
                .ToDictionary(s => s.name, s => Describe(s.field.GetValue(null)));
            var here = AssignableStatics(typeof(GameStatics).Assembly).Where(s => !Caches.Contains(s.name)).ToList();
            Assert.Equal(start.Count - Caches.Length, here.Count);
            Assert.All(Caches, c => Assert.Contains(c, start.Keys));

            // each to a value unlike the one at the start (what an earlier test left may be one already)
            foreach (var (name, f) in here)
            {
                var other = Other(f.FieldType, f.GetValue(null));
                if (Describe(other) != start[name]) f.SetValue(null, other);
            }
            Assert.All(here, s => Assert.NotEqual(start[s.name], Describe(s.field.GetValue(null))));
            GameStatics.Reset();

            var wrong = here.Where(s => Describe(s.field.GetValue(null)) != start[s.name])
                .Select(s => $"{s.name}: {Describe(s.field.GetValue(null))}, at the start {start[s.name]}").ToList();
            Assert.True(wrong.Count == 0, "Not put back:\n" + string.Join("\n", wrong));
        }
        finally { fresh.Unload(); }
    }

    [Fact]
    public void The_reset_empties_the_queues_the_history_and_the_caches_of_what_the_server_sent()
    {
        csGame.MainJob.Enqueue(csGame.JOB.STANDBY);
        csGame.MainJob.tmJobBlock = 2;
        csGame.LevelHistory.InsertNextLevel(Scenes.Board);
        csGame.netMsgs.Enqueue(default!);
        csGame.FrameRate.SetAccelerated(0);
        csGame.FrameRate.Update(true, (_, _) => { });
        csGame.QueueShortMessage("hello", null);
        csGame.BBS[3] = 7;
        csGame.LOCs[1] = "KR";
        csGame.imgURLs[1] = "http://127.0.0.1/p.png";
        csGame.imgCache["http://127.0.0.1/p.png"] = new object();
        csGameHelper.RunOnUIThread(() => { });

        GameStatics.Reset();

        Assert.Equal((0, 0f, 0), (csGame.MainJob.Count, csGame.MainJob.tmJobBlock, csGame.LevelHistory.Count));
        Assert.True(csGame.netMsgs.IsEmpty && csGame.ShortMsgQue.IsEmpty);
        Assert.Equal((30f, 0), (csGame.FrameRate.tAccelated, csGame.FrameRate.CurrentTarget));
        Assert.All(csGame.BBS, n => Assert.Equal(0, n));
        Assert.True(csGame.LOCs.IsEmpty && csGame.imgURLs.IsEmpty && csGame.imgCache.IsEmpty);
        Assert.Equal(0, csGameHelper.RunQueuedActions());
    }
}
