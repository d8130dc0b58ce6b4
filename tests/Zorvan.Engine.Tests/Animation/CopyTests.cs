/*
 * Instantiates a live template with a collider, an animator and an audio source, then checks that
 * the copy works without touching the template's parts. The template stays at the origin while the
 * copy moves to x = 100, so a physics query can tell them apart. Frames last 0.25 s, which places
 * the animation at known points.
 */
using System.Numerics;
using Zorvan.Engine.Hosting;

namespace Zorvan.Engine.Tests.Animation;

/// <summary>Copies of templates carrying colliders, animators and sources work on their own.</summary>
public sealed class CopyTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("zorvan-copy-").FullName;
    private readonly HeadlessHost host;

    public CopyTests() => host = new HeadlessHost(new EngineOptions { DataFolder = dir, LogToConsole = false }, fixedStep: 0.25f);

    public void Dispose() { host.Dispose(); Directory.Delete(dir, true); }

    /// <summary>
    /// Acts on the animator passed in, so the object hidden is the one whose state ended.
    /// </summary>
    private sealed class HideOnExit : StateMachineBehaviour
    {
        public override void OnStateExit(Animator animator, AnimatorState state) => animator.GameObject.SetActive(false);
    }

    [Fact]
    public void CopiedTemplateRegistersAnimatesAndPlaysOnItsOwn()
    {
        GameObject copy = null!;
        host.Run(() =>
        {
            var template = new GameObject("Token");
            var child = new GameObject("Glow", template.Transform);
            template.AddComponent<BoxCollider2D>().Size = new Vector2(10, 10);
            var anim = template.AddComponent<Animator>();
            var grow = anim.AddState("Grow", new AnimationClip("Grow").LocalScale("Glow", new(0, Vector3.One), new(1, new Vector3(3))));
            anim.AddState("Gone");
            anim.AddTransition("Grow", "Gone").AfterExitTime();
            grow.AddBehaviour<HideOnExit>();
            var src = template.AddComponent<AudioSource>();
            src.Clip = AudioClip.Create("hum", new float[48000], 1, 48000);
            src.Loop = true;
            src.PlayOnAwake = true;
            copy = EngineObject.Instantiate(template); // from a live template, already registered
            copy.Transform.Position = new Vector3(100, 0, 0);
        });
        // The first frame enters Grow at 0 and two more reach 0.5 s, so the scale is 1 + 2 * 0.5 =
        // 2.
        host.Step(3);
        host.Run(() =>
        {
            // The template's collider is 10 wide and far from this point, so only a collider
            // registered at the copy's position can be found.
            Assert.Same(copy.GetComponent<BoxCollider2D>(), Physics2D.OverlapPoint(new Vector2(100, 0)));
            Assert.Equal(2f, copy.Transform.Find("Glow")!.LocalScale.X, 3);
            Assert.True(copy.GetComponent<AudioSource>()!.IsPlaying);
            Assert.Equal("hum", copy.GetComponent<AudioSource>()!.Clip!.Name);
        });
        host.Step(2); // the clip ends, the state is left, its behaviour hides the object
        Assert.False(copy.ActiveSelf);
    }
}
