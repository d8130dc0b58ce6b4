using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Zorvan.Engine;

/// <summary>
/// Decoded pictures shared by every engine of the process: the same PNG or JPEG bytes (a room pack
/// every player of a game downloads) decode once, and each texture made from them draws the same
/// pixels until it writes its own. The pixels stay only as long as some texture still holds them; a texture
/// the window has uploaded holds none until it is read again.
/// </summary>
public static class SharedPictures
{
    // Keyed by the encoded bytes' digest, so a changed file is never mistaken for the one decoded before.
    // Entries are tiny once their pixels are gone, and a process meets only the few packs it plays.
    private static readonly ConcurrentDictionary<string, Entry> Entries = new(StringComparer.Ordinal);

    /// <summary>
    /// A texture of the decoded picture, sharing its pixels with every other texture of the same bytes
    /// (copied on its first write). Throws <see cref="InvalidDataException"/> as <see cref="Texture.FromImage"/> does.
    /// </summary>
    public static Texture Decode(byte[] encoded, string name = "")
    {
        ArgumentNullException.ThrowIfNull(encoded);
        var entry = Entries.GetOrAdd(Convert.ToHexString(SHA256.HashData(encoded)), _ => new Entry());
        var (rgba, width, height) = Pixels(entry, encoded, name);
        // A texture the window holds lets its pixels go; should it be read after all, they come back from here.
        return Texture.FromSharedRgba(rgba, width, height, name, () => Pixels(entry, encoded, name).rgba);
    }

    private static (byte[] rgba, int width, int height) Pixels(Entry entry, byte[] encoded, string name)
    {
        // Engines on other threads may ask for the same picture at once: one decodes, the rest wait for it.
        // The pixels are never written once published (textures copy before writing), so readers need no lock.
        lock (entry)
        {
            if (!entry.Pixels.TryGetTarget(out var rgba))
            {
                var decoded = Texture.FromImage(encoded, name);
                rgba = decoded.ReadOnlyArray;
                entry.Pixels.SetTarget(rgba);
                entry.Width = decoded.Width;
                entry.Height = decoded.Height;
            }
            return (rgba, entry.Width, entry.Height);
        }
    }

    private sealed class Entry
    {
        public readonly WeakReference<byte[]> Pixels = new(null!);
        public int Width;
        public int Height;
    }
}
