/*
 * Offers files from a fixed set of starting folders, and separately takes one camera frame as PNG
 * bytes through ffmpeg. Open stores the roots, the kinds and the callback, then Show rebuilds the
 * row list for one folder, or for the roots when the folder is null. A click on a folder row calls
 * Show again; a click on a file row goes to Pick, which checks path and size, closes the view and
 * hands the path to the callback. CameraCapture shares no state with the picker.
 */
using System.Diagnostics;
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using static Zorvan.Game.UiKit;

namespace Zorvan.Game.Launcher;

/// <summary>
/// An in-game file picker over the user's own folders: it starts in the picture folders (or, for
/// contacts, the documents), shows sub-folders and the files of the kinds asked for, and never leaves
/// the folders it started from.
/// </summary>
public sealed class PicturePicker : Behaviour
{
    /// <summary>
    /// Lower case with the leading dot, because Entries lowers a file's extension before looking it
    /// up here.
    /// </summary>
    public static readonly string[] PictureKinds = { ".png", ".jpg", ".jpeg" };
    /// <summary>
    /// Show compares the kinds with this array by reference to choose the row icon, so pass this
    /// very array and not a copy.
    /// </summary>
    public static readonly string[] ContactKinds = { ".vcf" };
    /// <summary>
    /// 16,777,216 bytes; a file of exactly this size is still accepted.
    /// </summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;

    public GameObject view = null!;
    public RectTransform list = null!;
    public Text pathText = null!, titleText = null!;
    public ScreenKit kit = null!;
    private string[] roots = [];
    private string[] kinds = [];
    private string? current;
    /// <summary>
    /// Set by Open and dropped by Close, so it is null while the picker is closed.
    /// </summary>
    private Action<string>? picked;

    /// <summary>The folders a picker may show for pictures: the user's picture folder first, then home folders that usually hold pictures.</summary>
    public static string[] PictureFolders(string? home = null)
    {
        home ??= Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var list = new List<string>();
        var pics = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        // GetFolderPath gives an empty string for a folder the system lacks, and Path.GetFullPath
        // would throw on it.
        if (pics.Length > 0) list.Add(pics);
        foreach (var name in new[] { "Pictures", "Images", "Desktop", "Downloads" }) list.Add(Path.Combine(home, name));
        // Paths are made full before Distinct, so a system picture folder that is also home's
        // "Pictures" is listed once.
        return list.Select(Path.GetFullPath).Distinct().Where(Directory.Exists).ToArray();
    }

    public static string[] ContactFolders(string? home = null)
    {
        home ??= Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var list = new List<string> { Environment.GetFolderPath(Environment.SpecialFolder.MyDocuments) };
        foreach (var name in new[] { "Documents", "Contacts", "Downloads", "Desktop" }) list.Add(Path.Combine(home, name));
        return list.Where(p => p.Length > 0).Select(Path.GetFullPath).Distinct().Where(Directory.Exists).ToArray();
    }

    /// <summary>
    /// The folders must be full paths, as PictureFolders and ContactFolders return them, since
    /// Allowed compares them as given with a full path.
    /// </summary>
    public void Open(string[] folders, string[] fileKinds, string titleKey, string title, Action<string> onPicked)
    {
        roots = folders;
        kinds = fileKinds;
        picked = onPicked;
        titleText.Value = Translate.Text(titleKey, title);
        view.SetActive(true);
        Show(null);
    }

    public void Close() { view.SetActive(false); picked = null; }

    /// <summary>Whether a path lies inside one of the starting folders (links and ".." cannot lead out).</summary>
    public bool Allowed(string path)
    {
        var full = Path.GetFullPath(path);
        // The separator is put back after the root so that only whole folder names match: with
        // root /home/a/Pics, /home/a/Pics/x.png passes and /home/a/PicsOld/x.png does not.
        return roots.Any(r => full == r || full.StartsWith(r.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal));
    }

    /// <summary>The entries of a folder: sub-folders, then files of the kinds asked for, by name; null shows the starting folders.</summary>
    public (string path, bool folder)[] Entries(string? folder)
    {
        if (folder is null) return roots.Select(r => (r, true)).ToArray();
        try
        {
            var dirs = Directory.EnumerateDirectories(folder).Where(d => !Path.GetFileName(d).StartsWith('.')).Order(StringComparer.OrdinalIgnoreCase).Select(d => (d, true));
            var files = Directory.EnumerateFiles(folder).Where(f => kinds.Contains(Path.GetExtension(f).ToLowerInvariant())).Order(StringComparer.OrdinalIgnoreCase).Select(f => (f, false));
            // The queries above are lazy, so ToArray must stay inside the try for read errors to
            // be caught here. Folders use up the limit first: 40 folders leave room for 260 files.
            return dirs.Concat(files).Take(300).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("A folder could not be read: " + e.Message);
            return [];
        }
    }

    public void Show(string? folder)
    {
        if (folder is not null && !Allowed(folder)) folder = null;
        current = folder;
        pathText.Value = folder ?? Translate.Text("PICKER_PLACES", "Your folders");
        ScreenKit.Clear(list);
        if (folder is not null)
        {
            var parent = Path.GetDirectoryName(folder);
            // From /root/Trip this goes to /root; from a starting folder it goes back to the list
            // of starting folders, even if its parent lies inside another one.
            Entry("Up", "..", "icon_back", () => Show(parent is not null && Allowed(parent) && !roots.Contains(folder) ? parent : null));
        }
        var entries = Entries(folder);
        if (entries.Length == 0 && folder is not null)
            kit.K.Translated(Rect(kit.Row(list, "Empty", 48, sheet: false), "Text", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero),
                "PICKER_EMPTY", "Nothing to choose here", 16, Palette.Muted, TextAnchor.MiddleCenter);
        foreach (var (path, isFolder) in entries)
        {
            // Starting folders show their full path, since two of them may end in the same name.
            string name = folder is null ? path : Path.GetFileName(path);
            if (isFolder) Entry(Path.GetFileName(path), name, "icon_folder", () => Show(path));
            else Entry(Path.GetFileName(path), name, kinds == ContactKinds ? "icon_profile" : "icon_image", () => Pick(path));
        }
    }

    private void Entry(string id, string name, string icon, Action click)
    {
        var row = kit.Row(list, "Entry-" + id, 48);
        kit.K.Image(Rect(row, "Icon", new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(12, 0), new(28, 28)), icon, 64, 64);
        kit.K.Label(Rect(row, "Name", new(0, 0), new(1, 1), new(0, 0.5f), new(52, 0), new(-64, 0)), name, 16, Palette.Cream, TextAnchor.MiddleLeft);
        var hit = row.GameObject.GetComponent<Image>()!;
        Clickable(row.GameObject, hit).OnClick.AddListener(click);
    }

    private void Pick(string path)
    {
        if (!Allowed(path)) return;
        try
        {
            // The size is checked before the callback can load the file. A refused file leaves the
            // picker open for another choice, and one that has vanished since it was listed is
            // ignored by the catch below.
            if (new FileInfo(path).Length > MaxFileBytes)
            {
                PopUp.GlobalPopUp?.SetPopUpWithButton(Translate.Text("POPUP_UH_OH_TITLE", "Uh Oh"), Translate.Text("PICKER_TOO_LARGE", "That file is too large."), Translate.Text("POPUP_CLOSE", "Close"), null);
                return;
            }
        }
        catch (IOException) { return; }
        // Close clears the callback, so it is copied first. Closing before the call also lets the
        // callback open the picker again without it being shut afterwards.
        var then = picked;
        Close();
        then?.Invoke(path);
    }

    public static PicturePicker Build(ScreenKit s, Transform parent)
    {
        var k = s.K;
        var owner = Stretch(parent, "Picker");
        var p = owner.GameObject.AddComponent<PicturePicker>();
        p.kit = s;
        var view = Stretch(owner, "View");
        view.GameObject.AddComponent<Image>().Color = Palette.Shade;
        var frame = Rect(view, "Frame", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, s.Tablet ? new(620, 560) : new(340, 600));
        k.Image(frame, "panel_sheet", 128, 128, border: 40);
        p.titleText = k.Label(Rect(frame, "Title", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -22), new(-100, 36)), "", 24, Palette.Gold, TextAnchor.MiddleCenter, bold: true);
        p.pathText = k.Label(Rect(frame, "Path", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -62), new(-48, 22)), "", 13, Palette.Muted, TextAnchor.MiddleLeft);
        s.Icon(frame, "Close", "icon_close", new(1, 1), new(-28, -28), 36, p.Close);
        var area = Rect(frame, "Entries", new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, -28), new(-40, -120));
        p.list = s.List(area, "List", 6);
        // Only this child is switched on and off; the object that holds the component stays
        // active.
        p.view = view.GameObject;
        view.GameObject.SetActive(false);
        return p;
    }
}

/// <summary>One frame from the machine's camera, through ffmpeg's camera input.</summary>
public static class CameraCapture
{
    /// <summary>
    /// The first /dev/video* entry in text order, looked up afresh on each read; null on systems
    /// other than Linux.
    /// </summary>
    public static string? Device => OperatingSystem.IsLinux() ? Directory.Exists("/dev") ? Directory.GetFiles("/dev", "video*").Order().FirstOrDefault() : null : null;

    public static bool Available => Device is not null && Zorvan.Engine.Video.VideoSystem.FindFfmpeg(null) is not null;

    /// <summary>The PNG bytes of one frame, or null (logged) when the camera gave nothing within a few seconds.</summary>
    public static async Task<byte[]?> TakeAsync()
    {
        var ffmpeg = Zorvan.Engine.Video.VideoSystem.FindFfmpeg(null);
        if (Device is not { } device || ffmpeg is null) return null;
        var psi = new ProcessStartInfo(ffmpeg) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-f", "v4l2", "-i", device, "-frames:v", "1", "-f", "image2pipe", "-vcodec", "png", "-" }) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            // One limit of eight seconds covers the exit wait and both stream reads; when it runs
            // out, ffmpeg and its child processes are killed.
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(8));
            var output = new MemoryStream();
            // Both pipes are drained while ffmpeg runs. If one were left to fill, ffmpeg would
            // block on writing and the wait for its exit would last until the timeout.
            var copy = p.StandardOutput.BaseStream.CopyToAsync(output, cts.Token);
            var err = p.StandardError.ReadToEndAsync(cts.Token);
            // The exit alone does not mean the last bytes have been copied, so the copy is awaited
            // before the output is measured.
            try { await p.WaitForExitAsync(cts.Token); await copy; }
            catch (OperationCanceledException) { try { p.Kill(true); } catch (InvalidOperationException) { } Log.Warning("The camera gave no picture in time."); return null; }
            if (p.ExitCode != 0 || output.Length == 0) { Log.Warning("The camera gave no picture: " + (await err).Trim()); return null; }
            return output.ToArray();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            Log.Warning("The camera could not be started: " + e.Message);
            return null;
        }
    }
}
