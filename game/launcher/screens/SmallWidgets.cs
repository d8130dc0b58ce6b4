using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.Game.Launcher;

/// <summary>Sets named bool parameters of an animator from controls.</summary>
public sealed class AnimatorHelper : Behaviour
{
    /// <summary>The animator's bool setter (parameter, value); wired to the object's animator.</summary>
    public Action<string, bool>? SetBool { get; set; }
    public void SetSelectedBool(bool selected) => SetBool?.Invoke("Selected", selected);
    public void SetBoolTrue(string target) => SetBool?.Invoke(target, true);
    public void SetBoolFalse(string target) => SetBool?.Invoke(target, false);
}

/// <summary>Spins its object about the vertical axis at 100 degrees a second, keeping its tilt.</summary>
public sealed class Rotate : Behaviour
{
    public Vector3 angle;
    protected override void Start() => angle = Transform.LocalEulerAngles;
    protected override void Update()
    {
        angle.Y += Time.DeltaTime * 100f;
        Transform.LocalEulerAngles = angle;
    }
}

/// <summary>Flickers a light's intensity with noise around its own intensity.</summary>
public sealed class LightFlicker : Behaviour
{
    public bool flicker = true;
    public float flickerIntensity = 0.5f;
    public float baseIntensity = 1f;
    public float intensity = 1f;
    private float seed;

    protected override void Awake()
    {
        baseIntensity = intensity;
        seed = Random.Shared.NextSingle() * 1000f;
    }

    protected override void Update()
    {
        if (!flicker) return;
        float r = Noise(seed, Time.TimeSinceStart);
        intensity = (baseIntensity - flickerIntensity) + flickerIntensity * r;
    }

    /// <summary>Smooth value noise in 0..1.</summary>
    public static float Noise(float x, float y)
    {
        static float Hash(int i, int j)
        {
            unchecked
            {
                int h = i * 374761393 + j * 668265263;
                h = (h ^ (h >> 13)) * 1274126177;
                return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
            }
        }
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        float u = fx * fx * (3 - 2 * fx), v = fy * fy * (3 - 2 * fy);
        float a = Hash(xi, yi), b = Hash(xi + 1, yi), c = Hash(xi, yi + 1), d = Hash(xi + 1, yi + 1);
        return a + (b - a) * u + (c - a) * v + (a - b - c + d) * u * v;
    }
}

/// <summary>Gives its object the name of the actor that owns the networked view on it.</summary>
public sealed class ChangeName : Behaviour
{
    public Func<int>? OwnerActorNumber { get; set; }
    protected override void Start()
    {
        if (OwnerActorNumber is { } f) GameObject.Name = $"ActorNumber {f()}";
    }
}

/// <summary>Switches its object off when its animation state ends.</summary>
public sealed class DisableAfterAnimation
{
    public static void OnStateExit(GameObject animatorObject)
    {
        animatorObject.SetActive(false);
        Log.Info($"Disabled {animatorObject.Name} after its animation");
    }
}

/// <summary>A rounded mask box whose corner radius stays the same whatever its size.</summary>
public static class RadiusMaskBox
{
    public static float PixelsPerUnitMultiplier(float preferredWidth, float desiredRadius)
        => desiredRadius <= 0 ? 1f : preferredWidth * 0.5f / desiredRadius;
}

/// <summary>One entry of a game's timeline: a title, a message and a solved or unsolved mark.</summary>
public sealed class SliderRow
{
    public static readonly (byte r, byte g, byte b, byte a) SolvedColor = (111, 207, 101, 255);
    public static readonly (byte r, byte g, byte b, byte a) UnsolvedColor = (181, 50, 40, 255);

    public readonly TextSlot title = new(), message = new();
    /// <summary>The mark: sprite index (0 solved, 1 not), colour and rotation about the screen axis in degrees.</summary>
    public int markSprite;
    public (byte r, byte g, byte b, byte a) markColor;
    public float markRotation;
    public Action<SliderRow>? DrawMark { get; set; }

    public void InitializeRow(string titleText, string messageText, bool wasSolved)
    {
        title.Value = titleText;
        message.Value = messageText;
        markRotation = wasSolved ? 0f : 45f;
        markSprite = wasSolved ? 0 : 1;
        markColor = wasSolved ? SolvedColor : UnsolvedColor;
        DrawMark?.Invoke(this);
    }
}
