/*
 * Checks tweens run as routines, clip tracks on UI graphics, and the maths helpers beside them.
 * The engine tests step a headless host at its default of 60 frames a second, so 30 steps are half
 * a second. The maths tests call static functions and need no frames.
 */
using System.Numerics;
using Zorvan.Engine.Hosting;
using Zorvan.Engine.UI;

namespace Zorvan.Engine.Tests.Animation;

public sealed class TweenTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("zorvan-tween-").FullName;
    private readonly HeadlessHost host;

    public TweenTests() => host = new HeadlessHost(new EngineOptions { DataFolder = dir, LogToConsole = false });

    public void Dispose() { host.Dispose(); Directory.Delete(dir, true); }

    /// <summary>
    /// An empty behaviour, there only to own routines.
    /// </summary>
    private sealed class Holder : Behaviour { }

    [Fact]
    public void RoutineTweensEndExactlyOnTheTargetAfterTheirDuration()
    {
        Holder h = null!;
        host.Run(() =>
        {
            h = new GameObject("h", typeof(RectTransform)).AddComponent<Holder>();
            h.Transform.Position = new Vector3(0, 0, 0);
            h.StartRoutine(Tween.Move(h.Transform, new Vector3(60, 0, 0), 1f));
            h.StartRoutine(Tween.Size(h.RectTransform!, new Vector2(200, 50), 0.5f, Ease.OutQuad));
        });
        // Half a second is half of the move but all of the resize, so one value is midway and the
        // other is at its target.
        host.Step(30);
        Assert.Equal(30f, h.Transform.Position.X, 2);
        Assert.Equal(new Vector2(200, 50), h.RectTransform!.SizeDelta);
        host.Step(29);
        // After 59 of 60 frames the move must not have ended early. The next frame lands on 60
        // exactly, with no tolerance, and both routines are gone.
        Assert.NotEqual(60f, h.Transform.Position.X);
        host.Step();
        Assert.Equal(60f, h.Transform.Position.X);
        Assert.Equal(0, host.Engine.Routines.Count);

        float alpha = 1f;
        host.Run(() => h.StartRoutine(Tween.Alpha(() => alpha, a => alpha = a, 0f, 0f)));
        // No step has run: StartRoutine carries the tween to its end within the call.
        Assert.Equal(0f, alpha); // a zero duration jumps at once
        host.Run(() => h.StartRoutine(Tween.Alpha(() => alpha, a => alpha = a, 3f, 0.1f)));
        host.Step(10);
        Assert.Equal(1f, alpha); // alpha is clamped
    }

    [Fact]
    public void GraphicsAndGroupsFadeByTweenAndByClip()
    {
        Image img = null!;
        CanvasGroup group = null!;
        Animator anim = null!;
        host.Run(() =>
        {
            var go = new GameObject("panel", typeof(RectTransform));
            img = go.AddComponent<Image>();
            img.Color = new Color(1, 0, 0, 1);
            group = go.AddComponent<CanvasGroup>();
            img.StartRoutine(Tween.Alpha(img, 0f, 0.5f));
            // The routine belongs to the image although it changes the group, so a tween's target
            // need not be its owner.
            img.StartRoutine(Tween.Alpha(group, 0.5f, 0.5f));
            var child = new GameObject("badge", go.Transform, typeof(RectTransform)).AddComponent<Image>();
            anim = go.AddComponent<Animator>();
            anim.AddState("Flash", new AnimationClip("Flash").Colour("badge", new(0, Color.Black), new(1, Color.White)));
        });
        host.Step(15);
        // After 0.25 of 0.5 s the image is halfway from 1 to 0 and the group halfway from 1 to
        // 0.5. Red is untouched.
        Assert.Equal(new Color(1, 0, 0, 0.5f), img.Color);
        Assert.Equal(0.75f, group.Alpha, 3);
        host.Step(15);
        Assert.Equal(0f, img.Color.A);
        Assert.Equal(0.5f, group.Alpha);
        var badge = anim.Transform.Find("badge")!.GameObject.GetComponent<Image>()!;
        Assert.Equal(29f / 60f, badge.Color.R, 3); // entered at 0 on the first frame, then 29 steps of 1/60 s
    }

    /// <summary>
    /// The first two pairs lie one float step apart, at very different sizes. Against 0 there is no
    /// size to scale by, so even 1e-5 counts as different.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f + 1e-7f, true)]
    [InlineData(100000f, 100000.01f, true)]
    [InlineData(0f, 1e-5f, false)]
    [InlineData(1f, 1.001f, false)]
    public void ApproximatelyComparesRelativeToSize(float a, float b, bool expected)
        => Assert.Equal(expected, Mathf.Approximately(a, b));

    [Fact]
    public void MathHelpersMatchTheirUsualMeaning()
    {
        Assert.Equal(0.25f, Mathf.InverseLerp(10, 30, 15));
        // An empty range gives 0 where a plain division would fail.
        Assert.Equal(0f, Mathf.InverseLerp(5, 5, 7));
        // The shorter way from 10 to 350 degrees is 20 backwards, not 340 forwards.
        Assert.Equal(-20f, Mathf.DeltaAngle(10, 350));
        Assert.Equal(5f, Mathf.MoveTowards(0, 10, 5));
        Assert.Equal(10f, Mathf.MoveTowards(8, 10, 5));
        Assert.Equal(0.5f, Mathf.SmoothStep(0, 1, 0.5f));
        Assert.Equal(3f, Mathf.Clamp(7f, 1f, 3f));
        // The distance is 5, so a step of 1 covers a fifth of it.
        Assert.Equal(new Vector3(3, 4, 0) * 0.2f, Tween.MoveTowards(Vector3.Zero, new Vector3(3, 4, 0), 1f));

        var a = Quaternion.Identity;
        var b = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        Assert.Equal(90f, Tween.Angle(a, b), 2);
        Assert.Equal(30f, Tween.Angle(a, Tween.RotateTowards(a, b, 30f)), 2);
        // A step of 120 degrees is more than the 90 that remain, so it stops at the target and
        // does not overshoot.
        Assert.True(Tween.Angle(b, Tween.RotateTowards(a, b, 120f)) < 0.01f);
    }

    [Fact]
    public void PerlinNoiseIsSmoothRepeatableAndInRange()
    {
        float prev = Mathf.PerlinNoise(0.3f, 7.1f);
        Assert.Equal(prev, Mathf.PerlinNoise(0.3f, 7.1f));
        var seen = new HashSet<int>();
        for (int i = 1; i < 2000; i++)
        {
            float v = Mathf.PerlinNoise(0.3f + i * 0.01f, 7.1f);
            Assert.InRange(v, 0f, 1f);
            // Steps of 0.01 may change the value by less than 0.05, which catches breaks where one
            // noise cell meets the next.
            Assert.True(MathF.Abs(v - prev) < 0.05f, $"jump at {i}");
            seen.Add((int)(v * 10));
            prev = v;
        }
        // Values are sorted into tenths. A constant would pass the range and smoothness checks, so
        // at least four different tenths must turn up.
        Assert.True(seen.Count >= 4, "noise should vary");
    }
}
