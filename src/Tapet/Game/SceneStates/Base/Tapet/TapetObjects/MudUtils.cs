/*
 * Works out mud amounts and runs the ramps that show them, with all state kept on the TapetObject.
 * _currentMuddiness is the settled amount, _addedMudAmount and _removedMudAmount hold what a ramp
 * has to change, and _mudTime is its clock, which the ramp methods read and reset but do not
 * advance. IncreaseMuddiness and DissolveMuddiness draw the settled amount plus or minus the
 * curve's share, and book the whole change once the duration is reached. SettleRunningRamp stops a
 * ramp midway.
 */
using Engine.Rendering;
using Tapet.Config;
using DropType = Tapet.Game.SceneStates.Base.Tapet.TapetObjects.TapetObjectUtils.DropType;

namespace Tapet.Game.SceneStates.Base.Tapet.TapetObjects;

/// <summary>Mud amounts and the mud and wash ramps, drawn as "_MudAmount" on the object's private material.</summary>
public static class MudUtils
{
    public const string MudAmountProperty = "_MudAmount";
    public static readonly int MudAmountId = Material.PropertyToId(MudAmountProperty);

    public const float DispenserMudAmount = 0.5f;
    public const float DefaultMudAmount = 0.34f;
    /// <summary>
    /// Three such amounts make 1.02, just enough to clear a mud amount of 1.
    /// </summary>
    public const float PropDissolveAmount = 0.34f;
    public const float WaterDissolveAmount = 1f;

    public static float GetMudAmount(TapetObject? mudGivingObject) =>
        mudGivingObject is TapetMudDispenser ? DispenserMudAmount : DefaultMudAmount;

    public static float GetMudDissolveAmount(TapetObject? mudDissolvingObject) =>
        mudDissolvingObject is Bucket or WateringCan ? PropDissolveAmount : WaterDissolveAmount;

    public static DropType GetDropTypeForMudObject(TapetObject? mudObject, System.Numerics.Vector3 interactionPoint)
    {
        if (mudObject is not MudPit pit) return DropType.Mud;
        var renderers = pit.ObjectRenderers;
        // Measured from the centre of the first renderer's bounds, or from the transform when
        // there is no such renderer.
        var centre = renderers.Count > 0 && renderers[0] != null ? renderers[0].Bounds.Center : pit.Transform.Position;
        return System.Numerics.Vector3.Distance(centre, interactionPoint) < pit.GetAllowedDistanceFromPivot() ? DropType.Mud : DropType.Default;
    }

    /// <summary>The mud amount the object shows this frame (the settled amount when no ramp runs).</summary>
    public static float GetShownMudAmount(TapetObject o)
    {
        if (!o._shouldIncreaseMuddiness && !o._shouldDissolveMuddiness) return o._currentMuddiness;
        // During a ramp only the material knows the drawn value, since _currentMuddiness stays at
        // the ramp's start until the end.
        return o._duplicatedMaterial?.GetFloat(MudAmountId) ?? o._currentMuddiness;
    }

    /// <summary>
    /// Ends a running mud or wash ramp where it stands: the value shown becomes the settled
    /// amount, so the next ramp starts from it instead of jumping. What the stopped ramp still
    /// had to add or remove comes back in <paramref name="pendingMud"/> and <paramref name="pendingWash"/>.
    /// </summary>
    public static void SettleRunningRamp(TapetObject o, out float pendingMud, out float pendingWash)
    {
        pendingMud = 0f;
        pendingWash = 0f;
        if (!o._shouldIncreaseMuddiness && !o._shouldDissolveMuddiness) return;
        // The upper limit is never below the settled amount, so an object already above its
        // maximum is not pulled down here.
        var shown = Math.Clamp(GetShownMudAmount(o), 0f, MathF.Max(o._currentMuddiness, o.MAXMuddiness));
        // Settled 0.2, adding 0.34 and showing 0.4 leaves 0.14 pending. Both pending amounts need
        // the old settled amount, so they come before it is overwritten.
        if (o._shouldIncreaseMuddiness) pendingMud = MathF.Max(0f, o._currentMuddiness + o._addedMudAmount - shown);
        if (o._shouldDissolveMuddiness) pendingWash = MathF.Max(0f, shown - (o._currentMuddiness - o._removedMudAmount));
        o._currentMuddiness = shown;
        o._shouldIncreaseMuddiness = false;
        o._shouldDissolveMuddiness = false;
        o._addedMudAmount = 0f;
        o._removedMudAmount = 0f;
        o._mudTime = 0f;
    }

    public static void IncreaseMuddiness(TapetObject o)
    {
        var config = o.TapetObjectConfig?.MudAnimationCurveConfig;
        var duration = config?.Duration ?? 0f;
        // Without a curve config the share is 1 and the duration 0, so the whole change is shown
        // and booked in one call.
        var v = config?.EvaluateAt(o._mudTime) ?? 1f;
        SetShown(o, o._currentMuddiness + v * o._addedMudAmount);
        if (o._mudTime >= duration)
        {
            o._mudTime = 0f;
            o._shouldIncreaseMuddiness = false;
            o._currentMuddiness += o._addedMudAmount;
            o._addedMudAmount = 0f;
            // Drawn again from the settled amount, because the curve need not end at exactly 1.
            SetShown(o, o._currentMuddiness);
        }
    }

    public static void DissolveMuddiness(TapetObject o)
    {
        var config = o.TapetObjectConfig?.MudAnimationCurveConfig;
        var duration = config?.Duration ?? 0f;
        var v = config?.EvaluateAt(o._mudTime) ?? 1f;
        SetShown(o, o._currentMuddiness - v * o._removedMudAmount);
        if (o._mudTime >= duration)
        {
            o._mudTime = 0f;
            o._shouldDissolveMuddiness = false;
            o._currentMuddiness -= o._removedMudAmount;
            o._removedMudAmount = 0f;
            // Removing 0.34 from 0.2 gives -0.14, which becomes 0. The exact zero also makes the
            // equality test below reliable, which brings back the original material.
            if (o._currentMuddiness <= 0f) o._currentMuddiness = 0f;
            SetShown(o, o._currentMuddiness);
            if (o._currentMuddiness == 0f) TapetObjectUtils.TrySetOriginalMaterial(o);
        }
    }

    public static void ResetDuplicatedMaterialValues(TapetObject o)
    {
        o._duplicatedMaterial?.SetFloat(MudAmountId, 0f);
        o._currentMuddiness = 0f;
        o._mudTime = 0f;
        o._addedMudAmount = 0f;
        o._removedMudAmount = 0f;
        o._shouldIncreaseMuddiness = false;
        o._shouldDissolveMuddiness = false;
        o.CancelPendingMud();
    }

    // "_MudAmount" never goes below 0, whatever the curve does.
    private static void SetShown(TapetObject o, float amount) => o._duplicatedMaterial?.SetFloat(MudAmountId, MathF.Max(0f, amount));
}
