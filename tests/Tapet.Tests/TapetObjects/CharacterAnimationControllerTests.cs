/*
 * Checks that the Z scale of a control joint, as rounded by ApplyVariants, selects which one of
 * five mouth renderers is enabled.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using Tapet.Game.SceneStates.Base.Tapet.TapetObjects;

namespace Tapet.Tests.TapetObjects;

[Collection(TapetObjectsCollection.Name)]
public sealed class CharacterAnimationControllerTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose()
    {
        // Walks a copy, because destroying a root would change the collection being enumerated.
        foreach (var root in _world.Roots.ToArray()) _world.DestroyImmediate(root);
    }

    /// <summary>
    /// Ties go to the even number, so 2.5 gives 2 and 3.5 gives 4; 7 and -1 fall outside 0 to 4 and
    /// give 0.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(1.49f, 1)]
    [InlineData(7f, 0)]
    [InlineData(-1f, 0)]
    public void TheJointScaleRoundedHalfToEvenPicksTheVariant(float scale, int expected)
    {
        var go = new GameObject("Cow", null, _world);
        var joint = new GameObject("Joint", go.Transform, _world).Transform;
        var mouths = new MeshRenderer[5];
        for (var i = 0; i < mouths.Length; i++)
        {
            mouths[i] = new GameObject($"Mouth{i}", go.Transform, _world).AddComponent<MeshRenderer>();
            // Only mouth 0 starts enabled, so any other result needs a real switch.
            mouths[i].Enabled = i == 0;
        }
        var controller = go.AddComponent<CharacterAnimationController>();
        controller._blinkControlJoint = joint;
        controller._mouthRenderers = mouths;

        joint.LocalScale = new Vector3(0f, 0f, scale);
        controller.ApplyVariants();

        Assert.Equal(expected, controller.MouthState);
        for (var i = 0; i < mouths.Length; i++) Assert.Equal(i == expected, mouths[i].Enabled);
    }
}
