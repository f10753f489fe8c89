/*
 * Carries the references to a freshly built player scene from PlayerSceneSetup.Build to its
 * caller, which then needs no search by name. All properties are required and init-only, so the
 * compiler rejects a result with one left out, and none can be pointed elsewhere later.
 */
using Quillmere.Engine;
using Quillmere.Engine.UI;

namespace Quillmere.Game.Player;

/// <summary>What <see cref="PlayerSceneSetup.Build"/> made: the player, its camera and its on-screen controls.</summary>
public sealed class PlayerSceneObjects
{
    public required GameObject Player { get; init; }
    public required MobilePlayerController Controller { get; init; }
    public required PlayerPositionSaveSystem PositionSave { get; init; }
    public required PlayerMapGuard MapGuard { get; init; }
    public required PlayerCameraModeController CameraModes { get; init; }
    public required Camera Camera { get; init; }
    /// <summary>
    /// The humanoid's object below the model pivot; the heading is set on that pivot, not here.
    /// </summary>
    public required GameObject Model { get; init; }
    public required Canvas Hud { get; init; }
    public required MobileJoystick Joystick { get; init; }
    public required MobileLookArea LookArea { get; init; }
    public required MobileLookArea BirdLookArea { get; init; }
    public required Button CameraModeButton { get; init; }
    public required Button EnterBirdCameraButton { get; init; }
    public required Button ExitBirdCameraButton { get; init; }
    public required Button PreviousBirdButton { get; init; }
    public required Button NextBirdButton { get; init; }
    public required HandTools Tools { get; init; }
}
