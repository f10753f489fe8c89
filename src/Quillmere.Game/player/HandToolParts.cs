using Quillmere.Engine;
using Quillmere.Engine.UI;
using Quillmere.Game.Roster;

namespace Quillmere.Game.Player;

/// <summary>Pieces the stick and the lamp share: the easing, the finger grip capture, the button visibility and the busy toast.</summary>
internal static class HandToolParts
{
    internal static float Smooth(float t) => t * t * (3f - 2f * t);

    /// <summary>Time share of a stage: the durations are used at least 0.05 s.</summary>
    internal static float Progress(float stateTime, float duration) => Mathf.Clamp01(stateTime / Mathf.Max(duration, 0.05f));

    /// <summary>Stores every listed bone's local pose; a missing bone stores zero and the identity. False with no bone present.</summary>
    internal static bool CaptureGrip(Transform?[] bones, ref Vector3[] positions, ref Quaternion[] rotations)
    {
        if (bones.Length == 0) return false;
        positions = new Vector3[bones.Length];
        rotations = new Quaternion[bones.Length];
        bool any = false;
        for (int i = 0; i < bones.Length; i++)
        {
            var bone = bones[i];
            if (!EngineObject.Exists(bone))
            {
                rotations[i] = Quaternion.Identity;
                continue;
            }
            positions[i] = bone.LocalPosition;
            rotations[i] = bone.LocalRotation;
            any = true;
        }
        return any;
    }

    internal static bool GripUsable(bool captured, Transform?[] bones, Vector3[] positions, Quaternion[] rotations) =>
        captured && bones.Length > 0 && positions.Length == bones.Length && rotations.Length == bones.Length;

    /// <summary>Blends every present finger towards its captured pose by <paramref name="weight"/> (1: exactly the captured pose).</summary>
    internal static void ApplyGrip(Transform?[] bones, Vector3[] positions, Quaternion[] rotations, float weight, bool withPositions)
    {
        for (int i = 0; i < bones.Length; i++)
        {
            var bone = bones[i];
            if (!EngineObject.Exists(bone)) continue;
            if (weight >= 1f)
            {
                bone.LocalRotation = rotations[i];
                if (withPositions) bone.LocalPosition = positions[i];
                continue;
            }
            bone.LocalRotation = Quaternion.Slerp(bone.LocalRotation, rotations[i], weight);
            if (withPositions) bone.LocalPosition = Vector3.Lerp(bone.LocalPosition, positions[i], weight);
        }
    }

    /// <summary>Shows or hides an object, writing only a change.</summary>
    internal static void Show(GameObject? go, bool shown)
    {
        if (EngineObject.Exists(go) && go.ActiveSelf != shown) go.SetActive(shown);
    }

    private static GameObject? ObjectOf(Button? button) => EngineObject.Exists(button) ? button.GameObject : null;

    /// <summary>The equip button only while the tool is put away, the hold and close buttons only while it is ready.</summary>
    internal static void ShowToolButtons(Button? equip, GameObject? hold, Button? close, bool ready, bool inactive)
    {
        Show(ObjectOf(equip), inactive);
        Show(hold, ready);
        Show(ObjectOf(close), ready);
    }

    /// <summary>The busy-hands toast; without a toast the text goes to the log, and a blank text is dropped.</summary>
    /// <summary>
    /// Keeps the player from running while a tool is out. On putting it away the block stays only when another
    /// hand feature still needs it; answers true on the call that gave the tool's block back.
    /// </summary>
    internal static bool HoldRunBlock(MobilePlayerController player, bool toolOut, bool othersNeedIt, ref bool applied)
    {
        if (toolOut)
        {
            if (!applied) player.runBlocked = applied = true;
            return false;
        }
        if (!applied) return false;
        applied = false;
        player.runBlocked = othersNeedIt;
        return true;
    }

    internal static void WarnHandsBusy(FloatingWarningUI? toast, string? message)
    {
        if (string.IsNullOrWhiteSpace(message)) return;
        if (EngineObject.Exists(toast)) toast.ShowMessage(message);
        else Logger.LogWarning(message);
    }

    internal static void Bind(Button? button, Action action, bool bind)
    {
        if (!EngineObject.Exists(button)) return;
        button.OnClick.RemoveListener(action);
        if (bind) button.OnClick.AddListener(action);
    }
}
