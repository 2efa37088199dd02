/*
 * Runs a camera shake on a bare node with a fixed roll and samples its height after each of 40
 * frames of 1/60 s, but only while the component reports that it is shaking. Once it rests, the
 * node must be exactly back at its start position.
 */
using Game.Camera;
using KilnEngine;

namespace Host.Tests.Presentation.CameraControl;

public sealed class CameraShakeTests : IDisposable
{
    public void Dispose() => Engine.Reset();

    [Theory]
    [InlineData(2f, 1f, 3, 20, true)] // about 20 shaking frames, 0.05 x 3 units up
    [InlineData(2f, 0f, 3, 20, false)] // magnitude 0 never moves it
    [InlineData(0.1f, 5f, 3, 0, false)] // stops on its first step, before moving
    [InlineData(-1f, 5f, 3, 0, false)]
    [InlineData(2f, 1f, 0, 20, false)] // a zero roll leaves it where it is
    public void A_shake_moves_its_transform_for_its_steps_and_then_rests_where_it_started(float duration, float magnitude, int roll, int shakingFrames, bool moves)
    {
        Engine.Reset();
        var node = new Node("World");
        node.Transform.Position = new Vector3(1, 2, 3);
        var shake = node.AddComponent<CameraShake>();
        shake.Roll = () => roll;
        shake.Shake(duration, magnitude);
        var heights = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            Engine.Loop.Step(1f / 60f);
            if (shake.IsShaking) heights.Add(node.Transform.Position.y);
        }
        // One frame fewer is tolerated, so 20 accepts 19 or 20. Rows expecting 0 demand an empty
        // list, which leaves the height check nothing to compare.
        Assert.InRange(heights.Count, Math.Max(0, shakingFrames - 1), shakingFrames);
        Assert.All(heights, h => Assert.Equal(moves ? 2.15f : 2f, h, 4));
        Assert.Equal(new Vector3(1, 2, 3), node.Transform.Position);
    }
}
