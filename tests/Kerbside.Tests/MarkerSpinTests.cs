/*
 * Runs each part at 60 and at 30 frames a second and compares the angle it reaches. One must
 * depend on elapsed time alone, the other on the number of frames alone.
 */
using Kerbside.Gameplay;
using Kerbside.Platform.Core;
using Xunit;

namespace Kerbside.Tests;

/// <summary>The spinning marker parts: one turns at a rate per second, the other by a fixed step per frame.</summary>
public class MarkerSpinTests : TestWorld
{
    /// <summary>
    /// Both cases last one second, so a speed of 90 gives 90 degrees after 60 short frames or 30
    /// long ones.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 60, 90f)]
    [InlineData(1f / 30f, 30, 90f)]
    public void A_spinning_icon_turns_about_its_up_axis_by_its_speed_per_second_whatever_the_frame_rate(float frameTime, int frames, float turned)
    {
        RotateIcon icon = null;
        Build(() => icon = new GameObject("icon").AddComponent<RotateIcon>());
        icon.speed = 90f;
        host.frameTime = frameTime;
        Frames(frames);
        Assert.Equal(turned, icon.transform.eulerAngles.Y, 1);
        Assert.Equal(0f, icon.transform.eulerAngles.Z, 2);
    }

    /// <summary>
    /// Here 45 frames of 2 degrees make 90, although the second case takes twice as long.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 45, 90f)]
    [InlineData(1f / 30f, 45, 90f)]
    public void A_rotating_object_turns_about_its_forward_axis_by_a_fixed_step_each_frame(float frameTime, int frames, float turned)
    {
        RotateObject hoop = null;
        Build(() => hoop = new GameObject("hoop").AddComponent<RotateObject>());
        hoop.speed = 2f;
        host.frameTime = frameTime;
        Frames(frames);
        Assert.Equal(turned, hoop.transform.eulerAngles.Z, 1);
        Assert.Equal(0f, hoop.transform.eulerAngles.Y, 2);
    }
}
