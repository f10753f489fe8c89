/*
 * Drives the free-look camera through simulated input on the real game map, stepping the engine by
 * hand. One test runs in sequence: opening view, forward flight, fast climb, drag to turn, then
 * descent to the ground limit. Each stage starts from where the last one left the camera, so their
 * order matters.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Content.Map;

namespace Quillmere.Game.Tests.Content;

/// <summary>
/// Input, Camera.Main and GameObject.Find are static, and tests sharing a collection do not run in
/// parallel with one another.
/// </summary>
[Collection("ProcessWide")]
public sealed class FreeLookCameraTests : IDisposable
{
    private readonly EngineRuntime engine = EngineRuntime.CreateNew();

    /// <summary>
    /// Field initialisers run before the constructor body, so the engine already exists when the
    /// resets run.
    /// </summary>
    public FreeLookCameraTests() => RuntimeHooks.RunResets();

    public void Dispose() => engine.Dispose();

    private static GameObject Find(string name) => GameObject.Find(name) ?? throw new Xunit.Sdk.XunitException($"no object {name}");

    [Fact]
    public void TheCameraStartsLookingAtTheCoopAndTheAviaryAndFliesWithTheKeysAndTheMouse()
    {
        EventSystem.Install(engine);
        GameMapBuilder.Build();
        var go = GameMapBuilder.CreateCamera();
        Assert.Equal("Main Camera", go.Name);
        Assert.Same(go.GetComponent<Camera>(), Camera.Main);
        var cam = go.Transform;
        foreach (var target in new[] { Find("StarterCoop").Transform.Position, Find("Aviary").Transform.Position })
            Assert.True(Vector3.Angle(cam.Forward, target - cam.Position) < 30f, $"{target} is out of view");

        var look = go.GetComponent<FreeLookCamera>()!;
        // One step passes before the start position is read, so the measured movement begins after
        // the camera's first update.
        engine.Step(1);
        var start = cam.Position;
        Input.SetKeyDown(KeyCode.W, true);
        engine.Step(30);
        Input.SetKeyDown(KeyCode.W, false);
        var moved = cam.Position - start;
        var flatForward = new Vector3(cam.Forward.x, 0f, cam.Forward.z).Normalized;
        Assert.True(Vector3.Dot(moved, flatForward) > 2f, $"moved {moved}");
        // The view's pitch must not leak into forward flight: height stays the same to three
        // decimals.
        Assert.Equal(0f, moved.y, 3);

        Input.SetKeyDown(KeyCode.E, true);
        Input.SetKeyDown(KeyCode.LeftShift, true);
        float before = cam.Position.y;
        engine.Step(10);
        Input.Reset();
        Assert.True(cam.Position.y - before > 3f);

        // a drag to the right turns the view right
        float yaw = look.Yaw;
        // The press gets a step of its own, so the next pointer position reads as a 100-pixel drag
        // and not as a new press.
        UiInput.SetPointer(0, new Vector2(100, 100), true);
        engine.Step(1);
        UiInput.SetPointer(0, new Vector2(200, 100), true);
        engine.Step(1);
        UiInput.SetPointer(0, new Vector2(200, 100), false);
        engine.Step(1);
        // The sum is wrapped to 0 to 360 degrees, so a yaw of 350 turned by 20 is expected as 10.
        Assert.Equal(Mathf.Repeat(yaw + 100f * look.LookSensitivity, 360f), look.Yaw, 2);

        // never under the ground
        Input.SetKeyDown(KeyCode.Q, true);
        // Holds descent for many steps so the height limit is what stops it; the limit follows the
        // surface under the camera, with a millimetre-sized allowance for rounding.
        engine.Step(200);
        Input.Reset();
        Assert.True(cam.Position.y >= GameMapLayout.SurfaceHeight(cam.Position.x, cam.Position.z) + look.MinHeightAboveGround - 1e-3f);
    }
}
