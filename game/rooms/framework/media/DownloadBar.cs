/*
 * Shows download progress in a bar at the bottom of the screen. Create builds the objects and
 * leaves the root inactive; a caller then runs the SetBarActive routine to bring the bar in or
 * take it out. SetDownload and SetDownloadCompleted change the texts at once and hand the new
 * fraction to EaseTo, which animates the fill while the bar is active and sets it directly while
 * it is not. Sliding moves only the menu and easing changes only the fill, so neither disturbs the
 * other.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.Game;

namespace Zorvan.fun.Rooms.Media;

/// <summary>
/// The room's download bar: slides up from the bottom of the screen while the cutscene files are
/// checked and fetched, with a status text, the percentage and a bar eased to each new value.
/// </summary>
public sealed class DownloadBar : Behaviour
{
    /// <summary>
    /// Positions of the bar's bottom edge relative to the parent's bottom edge: at -72 (64 high
    /// plus 8) the whole bar lies 8 units below the screen, at 12 it floats just above the edge.
    /// </summary>
    private const float Height = 64, Hidden = -Height - 8, Shown = 12;
    private RectTransform menu = null!;
    private Image fill = null!;
    private Text status = null!, percent = null!;
    /// <summary>
    /// The fraction drawn at this moment, while Fraction is already the target. The next ease
    /// starts from here, so a new value arriving midway causes no jump.
    /// </summary>
    private float shownFraction;

    /// <summary>The fraction the bar shows (or is easing to).</summary>
    public float Fraction { get; private set; }
    public string StatusText => status.Value;
    public string PercentText => percent.Value;
    /// <summary>The bar is on screen (or sliding).</summary>
    public bool IsShown => GameObject.ActiveSelf;

    /// <summary>Makes the bar under a full-screen parent, hidden.</summary>
    public static DownloadBar Create(Transform parent)
    {
        var root = UIFactory.CreateRect("DownloadBar", parent);
        root.StretchToParent();
        var bar = root.GameObject.AddComponent<DownloadBar>();
        bar.Build(root);
        root.GameObject.SetActive(false);
        return bar;
    }

    private void Build(RectTransform root)
    {
        var back = UIFactory.CreateImage(root, UIFactory.RoundedSprite, new Color(0.06f, 0.07f, 0.1f, 0.92f), new Vector2(620, Height), "Menu");
        back.Type = Image.ImageType.Sliced;
        back.RaycastTarget = false;
        menu = back.RectTransform;
        menu.AnchorMin = menu.AnchorMax = new Vector2(0.5f, 0);
        menu.Pivot = new Vector2(0.5f, 0);
        menu.AnchoredPosition = new Vector2(0, Hidden);
        status = UIFactory.CreateText(menu, "", 16, Color.White, TextAnchor.MiddleLeft, "StatusText").PlaceTopLeft(16, 6, 440, 24);
        percent = UIFactory.CreateText(menu, "", 16, Color.White, TextAnchor.MiddleRight, "PercentText").PlaceTopLeft(464, 6, 140, 24);
        var track = UIFactory.CreateImage(menu, UIFactory.RoundedSprite, new Color(1, 1, 1, 0.18f), Vector2.Zero, "Track");
        track.Type = Image.ImageType.Sliced;
        track.RaycastTarget = false;
        track.PlaceTopLeft(16, 36, 588, 14);
        fill = UIFactory.CreateImage(track.RectTransform, null, Color.FromBytes(255, 196, 84), Vector2.Zero, "Fill");
        fill.RectTransform.StretchToParent();
        fill.Type = Image.ImageType.Filled;
        fill.FillAmount = 0;
        fill.RaycastTarget = false;
    }

    /// <summary>A routine: in, the bar slides up after half a second; out, it waits a second, slides down and goes.</summary>
    public IEnumerator SetBarActive(bool active)
    {
        if (active)
        {
            GameObject.SetActive(true);
            yield return new WaitForSeconds(0.5f);
            yield return Slide(Shown);
        }
        else
        {
            if (!GameObject.ActiveSelf) yield break;
            yield return new WaitForSeconds(1f);
            yield return Slide(Hidden);
            yield return new WaitForSeconds(0.5f);
            // Deactivated only after the slide, which needs the bar visible until it has left the
            // screen.
            GameObject.SetActive(false);
        }
    }

    private IEnumerator Slide(float to)
    {
        // Starts from the present position, so a slide also works from wherever an earlier one
        // left the bar.
        float from = menu.AnchoredPosition.Y, t = 0;
        while (t < 0.3f)
        {
            t += Time.DeltaTime;
            menu.AnchoredPosition = new Vector2(0, Mathf.Lerp(from, to, Mathf.Clamp01(t / 0.3f)));
            yield return null;
        }
        menu.AnchoredPosition = new Vector2(0, to);
    }

    /// <summary>"current of total" files done.</summary>
    public void SetDownload(int current, int total)
    {
        // A total of 0 or less gives 0 rather than a division by zero, and the clamp makes 5 of 4
        // show 100%. The percentage drops its decimals, so 2 of 3 reads 66%.
        float f = total > 0 ? Math.Clamp(current / (float)total, 0f, 1f) : 0f;
        status.Value = Translate.Text("DOWNLOADING_CONTENT", "DOWNLOADING CONTENT");
        percent.Value = string.Format(CultureInfo.InvariantCulture, "{0}%", (int)(f * 100));
        EaseTo(f);
    }

    public void SetDownloadCompleted(int total)
    {
        status.Value = Translate.Text("DOWNLOAD_COMPLETED", "DOWNLOAD COMPLETED");
        percent.Value = "100%";
        EaseTo(1f);
    }

    private void EaseTo(float to)
    {
        Fraction = to;
        if (GameObject.ActiveInHierarchy) StartRoutine(Lerp(shownFraction, to), "LerpSlider", 1);
        else shownFraction = fill.FillAmount = to;
    }

    private IEnumerator Lerp(float from, float to)
    {
        float t = 0;
        while (t < 0.25f)
        {
            t += Time.DeltaTime;
            // Going from 0.2 to 0.6, the fill stands at 0.4 after 0.125 seconds; the clamp stops a
            // long last frame from overshooting.
            shownFraction = fill.FillAmount = Mathf.Lerp(from, to, Mathf.Clamp01(t / 0.25f));
            yield return null;
        }
        shownFraction = fill.FillAmount = to;
    }
}
