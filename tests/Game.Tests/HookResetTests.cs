/*
 * Guards the reset list in GameTest by reflection, so that a forgotten hook or test class fails
 * here and not as a leak between unrelated tests. One test replaces the discovered hooks with
 * generated delegates, calls ResetHooks and reports those that did not return to their earlier
 * value. The other scans the test assembly for classes that hold tests but do not derive from
 * GameTest.
 */
using System.Linq.Expressions;
using System.Reflection;
using Game.Foundation.Screens;

namespace Game.Tests;

public sealed class HookResetTests : GameTest
{
    private static readonly BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>Every settable static Func/Action of the game's assembly.</summary>
    private static IEnumerable<PropertyInfo> Hooks() =>
        typeof(ScreenServices).Assembly.GetTypes()
            .SelectMany(t => t.GetProperties(Statics))
            .Where(p => p.SetMethod is { IsPrivate: false } && IsFuncOrAction(p.PropertyType));

    /// <summary>
    /// Compares by name because Func and Action are whole families of generic types, one per
    /// parameter count. A closed type such as Func&lt;bool&gt; is first reduced to its open
    /// definition, "System.Func`1". Action also exists without type arguments, so its prefix leaves
    /// out the backtick.
    /// </summary>
    private static bool IsFuncOrAction(Type t)
    {
        var name = (t.IsGenericType ? t.GetGenericTypeDefinition() : t).FullName ?? "";
        return name.StartsWith("System.Func`", StringComparison.Ordinal) || name.StartsWith("System.Action", StringComparison.Ordinal);
    }

    /// <summary>A do-nothing delegate of the hook's type, told apart from any default by reference.</summary>
    private static Delegate StandIn(Type type)
    {
        // A delegate type's Invoke method carries its signature. The lambda is built from that,
        // returning the default of the return type, or nothing for void, so one helper fits any
        // hook signature found.
        var invoke = type.GetMethod("Invoke")!;
        var args = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
        Expression body = invoke.ReturnType == typeof(void) ? Expression.Empty() : Expression.Default(invoke.ReturnType);
        return Expression.Lambda(type, body, args).Compile();
    }

    [Fact]
    public void EveryHookGoesBackToItsDefaultWhenTheHooksAreReset()
    {
        var hooks = Hooks().ToList();
        Assert.NotEmpty(hooks);
        // The GameTest constructor has already reset the hooks, so the values read here are the
        // defaults.
        var defaults = hooks.ToDictionary(h => h, h => (Delegate?)h.GetValue(null));
        var standIns = hooks.ToDictionary(h => h, h => StandIn(h.PropertyType));
        try
        {
            foreach (var h in hooks) h.SetValue(null, standIns[h]);
            ResetHooks();
            // Delegates are equal when their method and target match, so a reset that builds a new
            // but equal delegate still passes. Names are collected so that a failure lists the
            // hooks that were missed.
            var missed = hooks.Where(h => !Equals(h.GetValue(null), defaults[h])).Select(h => h.DeclaringType!.Name + "." + h.Name);
            Assert.Empty(missed);
        }
        finally { ResetHooks(); }
    }

    [Fact]
    public void EveryTestClassStartsFromTheDefaultHooks()
    {
        // TheoryAttribute derives from FactAttribute, so this one lookup finds both kinds of test.
        var loose = typeof(HookResetTests).Assembly.GetTypes()
            .Where(t => t.GetMethods().Any(m => m.GetCustomAttributes<FactAttribute>().Any()))
            .Where(t => !t.IsSubclassOf(typeof(GameTest)))
            .Select(t => t.FullName);
        Assert.Empty(loose);
    }
}
