/*
 * Synthesises the short effects that both rooms share and hands them to a catalogue. Register
 * pairs clip names with private methods; such a method opens an Sfx of fixed length, layers notes,
 * noise, clicks and struck modes at chosen start times, and returns the result as stereo. All but
 * ButtonPress add reverb once their layers are in place, so the layers share one space. The
 * methods keep no state between them, so their order does not matter.
 */
using Zorvan.SoundForge.Dsp;
using Zorvan.SoundForge.Music;

namespace Zorvan.SoundForge.Sounds;

/// <summary>The room framework's own effects, the same in both rooms.</summary>
public static class CommonEffects
{
    public static void Register(Catalogue c)
    {
        const string F = "common";
        c.Effect(F, "AcquireItem", "an item is picked up into the inventory", AcquireItem, -4);
        c.Effect(F, "ButtonPress", "arrows, panel buttons, the hint panel's back button, the in-room settings", ButtonPress, -9);
        c.Effect(F, "HintChime", "a new hint becomes available while the hint panel is closed", HintChime, -5);
        c.Effect(F, "LockedDoor", "a door or arrow to a sub-room whose door is still closed", LockedDoor, -4);
        c.Effect(F, "OpenDoor", "moving to another sub-room", OpenDoor, -6);
        c.Effect(F, "PuzzleOpen", "a close-up view opens", PuzzleOpen, -8);
        c.Effect(F, "PuzzleClose", "a close-up view closes", PuzzleClose, -9);
        c.Effect(F, "PuzzleSolve", "a puzzle is solved, for every player, with the puzzle-solved banner", PuzzleSolve, -3);
        c.Effect(F, "foundgoose", "an achievement toast appears", FoundGoose, -4);
    }

    /// <summary>
    /// Goes from note name to MIDI number to frequency, for tones and modes that need hertz where
    /// Play takes a name. It is internal because KeltharEffects calls it through its static import.
    /// </summary>
    internal static double Hz(string pitch) => Audio.MidiToHz(Pitch.Parse(pitch));

    private static Stereo AcquireItem()
    {
        var s = new Sfx(1.0, "AcquireItem");
        var bell = Kit.Glockenspiel;
        s.Play(bell, 0.00, "E6", 0.1, 0.8).Play(bell, 0.07, "B6", 0.3, 0.9);
        s.Play(Kit.Celesta, 0.07, "E6", 0.3, 0.5, 0.5);
        // A brief sparkle above.
        s.Noise(0.05, 0.5, t => Env.Perc(t, 0.02, 0.12), FilterKind.BandPass, t => 7000 + 3000 * t, 3, 0.08);
        // The fade is shaped after the reverb so that it pulls down the tail as well. It starts at
        // exactly 1 at 0.75 s, so there is no step, and reaches exp(-0.25 / 0.08), about 0.04, at
        // the clip's end.
        return s.Reverb(0.35, 0.5).Shape(t => t > 0.75 ? Math.Exp(-(t - 0.75) / 0.08) : 1).ToStereo();
    }

    private static Stereo ButtonPress()
    {
        var s = new Sfx(0.12, "ButtonPress");
        s.Modes(0, new[] { (1850.0, 0.5, 0.006), (3300.0, 0.25, 0.004), (420.0, 0.6, 0.015) });
        s.Click(0, 5000, 0.0015, 0.3);
        return s.ToStereo();
    }

    private static Stereo HintChime()
    {
        var s = new Sfx(2.0, "HintChime");
        var cel = Kit.Celesta;
        s.Play(cel, 0.00, "G5", 0.3, 0.7).Play(cel, 0.14, "C6", 0.3, 0.75).Play(cel, 0.28, "E6", 0.6, 0.85);
        // The vibes enter at 0.28, together with the last celesta note, and put a low C under the
        // finished chord.
        s.Play(Kit.Vibes, 0.28, "C5", 0.8, 0.35, 0.4);
        return s.Reverb(0.45, 0.7).ToStereo();
    }

    private static Stereo LockedDoor()
    {
        var s = new Sfx(0.75, "LockedDoor");
        // The whole rattle is laid down twice, 0.17 s apart. Within a pass the thump trails the
        // latch by 10 ms, so metal is heard before wood.
        foreach (var at in new[] { 0.0, 0.17 })
        {
            // The handle's latch hits its stop, and the door thumps against the frame.
            s.Modes(at, new[] { (2150.0, 0.35, 0.03), (3420.0, 0.25, 0.02), (4870.0, 0.12, 0.015) });
            s.Click(at, 2500, 0.002, 0.5);
            s.Modes(at + 0.01, new[] { (105.0, 0.8, 0.06), (172.0, 0.5, 0.05), (260.0, 0.3, 0.03) });
            s.Noise(at + 0.005, 0.08, t => Math.Exp(-t / 0.02), FilterKind.LowPass, _ => 600, 0.7, 0.5);
        }
        return s.Reverb(0.15, 0.4).ToStereo();
    }

    private static Stereo OpenDoor()
    {
        var s = new Sfx(1.1, "OpenDoor");
        s.Modes(0, new[] { (1900.0, 0.3, 0.02), (3100.0, 0.2, 0.015) }).Click(0, 3000, 0.002, 0.35);
        // A short creak: a stick-slip pulse train through the wood's resonance.
        var creak = new Sfx(0.6, "OpenDoor/creak");
        double phase = 0;
        for (int i = 0; i < creak.S.Length; i++)
        {
            // The pulse rate in hertz wobbles with the sine and drifts upwards: about 99 near 0.17
            // s, about 28 near 0.52 s. Summing rate * Dt into a phase, rather than computing pulse
            // times from t, keeps the spacing smooth while the rate moves.
            double t = i * Audio.Dt, rate = 55 + 40 * Math.Sin(t * 9) + 25 * t;
            phase += rate * Audio.Dt;
            // Taking 1 off, rather than setting the phase to 0, keeps the fraction left over, so
            // rounding to whole samples does not pull the pitch off.
            if (phase >= 1) { phase -= 1; creak.S[i] += (float)(0.6 + 0.4 * creak.Rng.Unit()); }
        }
        // The filters work in place on the raw samples, so the pulses must already be written. The
        // envelope follows the filters and so also shapes their ringing.
        var bp = Biquad.Make(FilterKind.BandPass, 950, 6); bp.Process(creak.S);
        var bp2 = Biquad.Make(FilterKind.Peak, 1900, 4, 6); bp2.Process(creak.S);
        creak.Shape(t => Env.Swell(t, 0.6, 0.3) * 3);
        // Mixed in at 0.06 s, the 0.6 s creak ends at 0.66 s, well inside the clip. Doing this
        // before the reverb puts the creak in the same space as the latch and the air.
        s.Mix(creak, 0.06, 0.5);
        // The air of the opening door.
        s.Noise(0.05, 0.9, t => Env.Swell(t, 0.9, 0.35), FilterKind.LowPass, t => 300 + 900 * Env.Swell(t, 0.9, 0.4), 0.7, 0.4, pink: true);
        return s.Reverb(0.25, 0.55).ToStereo();
    }

    private static Stereo PuzzleOpen()
    {
        var s = new Sfx(0.5, "PuzzleOpen");
        // The filter centre climbs by a constant ratio, from 500 Hz to 500 * 6 = 3000 Hz at 0.42
        // s, which the ear takes as an even rise.
        s.Noise(0, 0.42, t => Env.Swell(t, 0.42, 0.55), FilterKind.BandPass, t => 500 * Math.Pow(6, t / 0.42), 1.6, 0.8);
        s.Tone(0.05, 0.35, Hz("A4"), Hz("E5"), t => Env.Swell(t, 0.35, 0.6) * 0.25, 1, Wave.Triangle);
        return s.Reverb(0.2, 0.4).ToStereo();
    }

    private static Stereo PuzzleClose()
    {
        var s = new Sfx(0.4, "PuzzleClose");
        // The reverse sweep falls from 2800 Hz to about 467 Hz. The 6.0 matters: 1 / 6 in whole
        // numbers is 0 and would drop the centre to 0 Hz straight after the start.
        s.Noise(0, 0.32, t => Env.Swell(t, 0.32, 0.3), FilterKind.BandPass, t => 2800 * Math.Pow(1 / 6.0, t / 0.32), 1.6, 0.8);
        s.Modes(0.27, new[] { (140.0, 0.4, 0.03), (230.0, 0.2, 0.02) });
        return s.Reverb(0.15, 0.4).ToStereo();
    }

    private static Stereo PuzzleSolve()
    {
        var s = new Sfx(2.6, "PuzzleSolve");
        string[] arp = { "C5", "E5", "G5", "C6", "E6" };
        // Five harp notes start 0.065 s apart, the last at 0.26 s, and grow from 0.75 to 0.95, so
        // the run leads into the brass chord at 0.3 s.
        for (int i = 0; i < arp.Length; i++) s.Play(Kit.Harp, i * 0.065, arp[i], 1.2, 0.75 + 0.05 * i);
        s.Play(Kit.Glockenspiel, 0.33, "G6", 0.5, 0.6, 0.6);
        foreach (var p in new[] { "C4", "G4", "C5", "E5" }) s.Play(Kit.Brass, 0.3, p, 0.9, 0.7, 0.45);
        s.Noise(0.3, 1.6, t => Env.Swell(t, 1.6, 0.15), FilterKind.BandPass, t => 6000 + 4000 * t, 2.5, 0.06);
        return s.Reverb(0.45, 0.75).ToStereo();
    }

    private static Stereo FoundGoose()
    {
        var s = new Sfx(2.3, "foundgoose");
        // A quick run up, then two bright chords: the toast's "well done".
        string[] run = { "G5", "A5", "B5", "D6", "E6", "G6" };
        // The last of the six notes starts at 0.2 s with strength 0.8, just ahead of the first
        // chord at 0.28 s. A longer run would need the chords moved back.
        for (int i = 0; i < run.Length; i++) s.Play(Kit.Glockenspiel, i * 0.04, run[i], 0.2, 0.5 + 0.06 * i, 0.7);
        foreach (var p in new[] { "G4", "D5", "G5", "B5" }) s.Play(Kit.ElectricPiano, 0.28, p, 0.25, 0.7, 0.5);
        foreach (var p in new[] { "C5", "E5", "G5", "C6" }) s.Play(Kit.ElectricPiano, 0.52, p, 0.9, 0.8, 0.55);
        s.Play(Kit.Bell, 0.52, "C6", 1.0, 0.5, 0.35);
        return s.Reverb(0.4, 0.7).ToStereo();
    }
}
