/*
 * Checks when static methods marked with RuntimeInitialize run. The hooks in HookProbe note their
 * stage in a shared list, and the tests compare it with the scene builder's own entry or look at
 * the counter that the reset stage clears.
 */
using Quillmere.Engine;

namespace Quillmere.Engine.Tests.Core;

internal static class HookProbe
{
    public static readonly List<string> Calls = new();
    public static int Counter;

    [RuntimeInitialize(RuntimeInitializeStage.Reset)]
    private static void ResetCounter() { Counter = 0; Calls.Add("reset"); }

    [RuntimeInitialize(RuntimeInitializeStage.BeforeFirstScene)]
    private static void Before() => Calls.Add("before");

    [RuntimeInitialize(RuntimeInitializeStage.AfterFirstScene)]
    private static void After() => Calls.Add("after:" + SceneManager.ActiveScene.Name);
}

[Collection("ProcessWide")]
public sealed class RuntimeHookTests
{
    [Fact]
    public void StagesRunAroundTheFirstSceneInOrder()
    {
        using var engine = EngineRuntime.CreateNew();
        // Cleared after the engine is created, so the "reset" expected below has to come from
        // Start itself.
        HookProbe.Calls.Clear();
        SceneManager.RegisterScene("hooks-first", _ => HookProbe.Calls.Add("build"));
        engine.Start("hooks-first");
        Assert.Equal(["reset", "before", "build", "after:hooks-first"], HookProbe.Calls);
    }

    [Fact]
    public void ResetsClearStaticStateBetweenTests()
    {
        // Any value other than zero will do, since zero afterwards then proves the hook ran.
        HookProbe.Counter = 42;
        RuntimeHooks.RunResets();
        Assert.Equal(0, HookProbe.Counter);
    }
}
