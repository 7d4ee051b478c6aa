/*
 * Turns the scale of a control joint into variant indices for the left eye, right eye and mouth.
 * OnEnable registers ApplyVariants with the update manager and OnDisable removes it; each call
 * rounds the three axes and lets Switch change a renderer list only when its index differs from
 * the stored one.
 */
using Engine;
using Engine.Content;
using Engine.Rendering;
using Engine.Scene;
using Tapet.Game.Managers;

namespace Tapet.Game.SceneStates.Base.Tapet.TapetObjects;

/// <summary>
/// Switches an animal's eye and mouth variants from the local scale its clips give a control
/// joint: x picks the left blink, y the right blink, z the mouth. Runs after every frame while enabled.
/// </summary>
public sealed class CharacterAnimationController : Component
{
    [Authored] public Transform? _blinkControlJoint;
    [Authored] public MeshRenderer[] _leftBlinkRenderers = Array.Empty<MeshRenderer>();
    [Authored] public MeshRenderer[] _rightBlinkRenderers = Array.Empty<MeshRenderer>();
    [Authored] public MeshRenderer[] _mouthRenderers = Array.Empty<MeshRenderer>();

    /// <summary>
    /// The states start at 0, and Switch does nothing for an equal index, so variant 0 must already
    /// be the visible one at the start.
    /// </summary>
    private int _leftState;
    private int _rightState;
    private int _mouthState;
    private readonly Action _onLateUpdate;
    /// <summary>
    /// Remembered so that OnDisable unregisters from the same manager, even if ManagerSystem has
    /// another one by then.
    /// </summary>
    private UpdateManager? _registeredWith;

    public CharacterAnimationController() => _onLateUpdate = ApplyVariants;

    public int LeftState => _leftState;
    public int RightState => _rightState;
    public int MouthState => _mouthState;

    protected override void OnEnable()
    {
        _registeredWith = ManagerSystem.UpdateManager;
        _registeredWith?.RegisterOnLateUpdate(_onLateUpdate);
    }

    protected override void OnDisable()
    {
        _registeredWith?.UnregisterOnLateUpdate(_onLateUpdate);
        _registeredWith = null;
    }

    public void ApplyVariants()
    {
        if (_blinkControlJoint == null) return;
        var scale = _blinkControlJoint.LocalScale;
        Switch(_leftBlinkRenderers, ref _leftState, MathX.RoundToInt(scale.X));
        Switch(_rightBlinkRenderers, ref _rightState, MathX.RoundToInt(scale.Y));
        Switch(_mouthRenderers, ref _mouthState, MathX.RoundToInt(scale.Z));
    }

    private static void Switch(MeshRenderer[] variants, ref int current, int wanted)
    {
        // An index outside the list keeps the current variant: with three variants, a scale of 1.4
        // picks 1, while 3 is ignored.
        if (wanted < 0 || wanted == current || wanted >= variants.Length) return;
        if ((uint)current < (uint)variants.Length && variants[current] != null) variants[current].Enabled = false;
        if (variants[wanted] != null) variants[wanted].Enabled = true;
        current = wanted;
    }
}
