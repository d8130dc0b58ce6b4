/*
 * Holds ready-made settings for the synthesis classes, so that music and effects share the same
 * sounds. The instrument properties build a new object on each read, and D does the same for
 * drums, so a caller that plays many notes may keep the object it gets. Nothing is rendered here:
 * the values take effect when Render is called on the result. Settings left out fall back to the
 * defaults of the class, so changing a default there also changes sounds here.
 */
using Zorvan.SoundForge.Dsp;

namespace Zorvan.SoundForge.Music;

/// <summary>The instruments the pieces and effects share.</summary>
public static class Kit
{
    /// <summary>
    /// Sustain stays at 0, so the note dies away even when held. The index drops quickly from 1.6
    /// to 0.15, which leaves a bright strike and then nearly a pure tone.
    /// </summary>
    public static Instrument Celesta => new Fm { CarrierRatio = 1, ModRatio = 4, IndexStart = 1.6, IndexEnd = 0.15, IndexDecay = 0.15, Decay = 0.9, Release = 0.5, DecayTracking = 0.3 };

    public static Instrument MusicBox => new Additive
    {
        Partials = new Partial[] { new(1, 1, 1.4), new(2.0, 0.25, 0.5), new(5.4, 0.18, 0.18), new(8.9, 0.08, 0.08) },
        Mallet = 0.15, MalletHz = 6000, Release = 0.6, DecayTracking = 0.3,
    };

    /// <summary>
    /// The ratios 2.76, 5.40 and 8.93 are those of a free metal bar. They are not whole numbers,
    /// which gives the metallic ring.
    /// </summary>
    public static Instrument Glockenspiel => new Additive
    {
        Partials = new Partial[] { new(1, 1, 1.6), new(2.76, 0.35, 0.6), new(5.40, 0.2, 0.3), new(8.93, 0.08, 0.12) },
        Mallet = 0.2, MalletHz = 7000, Release = 0.8, DecayTracking = 0.2,
    };

    /// <summary>
    /// The written note is the second partial, at ratio 1, and the hum sounds an octave below it.
    /// The ratio 1.19 is a minor third. MaxRing is raised to 7 because the hum has a 4 s time
    /// constant.
    /// </summary>
    public static Instrument Bell => new Additive
    {
        // The partials of a cast bell: hum, prime, tierce, quint, nominal and above.
        Partials = new Partial[] { new(0.5, 0.5, 4), new(1, 1, 2.6), new(1.19, 0.55, 2.0), new(1.5, 0.3, 1.6), new(2.0, 0.45, 1.2),
                                   new(2.51, 0.2, 0.8), new(3.01, 0.12, 0.5), new(4.1, 0.06, 0.3) },
        Mallet = 0.1, MalletHz = 2500, Release = 1.5, DecayTracking = 0.35, MaxRing = 7,
    };

    /// <summary>
    /// Strong tracking keeps high notes dry: at 1048 Hz the main partial's 0.55 s shrinks to about
    /// 0.26 s.
    /// </summary>
    public static Instrument Marimba => new Additive
    {
        Partials = new Partial[] { new(1, 1, 0.55), new(3.93, 0.22, 0.12), new(9.2, 0.05, 0.04) },
        Mallet = 0.18, MalletHz = 1500, Release = 0.2, DecayTracking = 0.55,
    };

    public static Instrument Kalimba => new Additive
    {
        Partials = new Partial[] { new(1, 1, 1.1), new(5.9, 0.12, 0.08), new(13.1, 0.05, 0.03) },
        Mallet = 0.12, MalletHz = 2500, Release = 0.3, DecayTracking = 0.4,
    };

    /// <summary>
    /// The vibrato here moves pitch by up to 6 cents; the loudness does not pulse.
    /// </summary>
    public static Instrument Vibes => new Additive
    {
        Partials = new Partial[] { new(1, 1, 2.5), new(4.0, 0.25, 0.5), new(10.0, 0.05, 0.1) },
        Mallet = 0.08, MalletHz = 3000, Release = 0.6, VibratoHz = 4.5, VibratoCents = 6, DecayTracking = 0.4,
    };

    /// <summary>
    /// Sustained makes Render ignore partial decays, so the infinite values only state the intent.
    /// The ratio 3 partial sounds an octave and a fifth above the note.
    /// </summary>
    public static Instrument Organ => new Additive
    {
        Partials = new Partial[] { new(0.5, 0.4, double.PositiveInfinity), new(1, 1, double.PositiveInfinity), new(2, 0.45, double.PositiveInfinity),
                                   new(3, 0.2, double.PositiveInfinity), new(4, 0.12, double.PositiveInfinity), new(6, 0.05, double.PositiveInfinity) },
        Sustained = true, Attack = 0.03, Release = 0.25,
    };

    /// <summary>
    /// Undamped, so strings ring on past the note's end and Tail is the full 3.2 s. Release has no
    /// effect in this mode.
    /// </summary>
    public static Instrument Harp => new Pluck { Brightness = 0.55, DecaySec = 3.2, BodyHz = 5000, Damped = false };
    public static Instrument Lute => new Pluck { Brightness = 0.5, DecaySec = 1.8, BodyHz = 3500, Damped = true, Release = 0.25 };
    /// <summary>
    /// Picking close to the end of the string, at 0.08 of the cycle, with high Brightness gives a
    /// thin, sharp attack. At full velocity the excitation filter sits at 9350 Hz.
    /// </summary>
    public static Instrument Harpsichord => new Pluck { Brightness = 0.95, DecaySec = 2.0, BodyHz = 7000, PickPosition = 0.08, Damped = true, Release = 0.2 };
    public static Instrument Pizzicato => new Pluck { Brightness = 0.35, DecaySec = 0.7, BodyHz = 2500, Damped = true, Release = 0.12 };
    /// <summary>
    /// Low notes ring longer than DecaySec says: at 65.5 Hz the factor 4^0.35 stretches 1.6 s to
    /// about 2.6 s.
    /// </summary>
    public static Instrument PluckBass => new Pluck { Brightness = 0.3, DecaySec = 1.6, BodyHz = 1200, Damped = true, Release = 0.15 };

    /// <summary>
    /// The two main saws lie 13 cents apart, which beats about 3 times a second at 440 Hz and
    /// suggests several players. The third adds weight an octave down. Below about 167 Hz the 500
    /// Hz floor replaces the tracked cutoff.
    /// </summary>
    public static Instrument Strings => new Analog
    {
        Oscillators = new OscSpec[] { new(Wave.Saw, 1, -7), new(Wave.Saw, 1, 6), new(Wave.Saw, 0.6, 0, -1) },
        Cutoff = 3, CutoffMin = 500, EnvOctaves = 0.6, FilterAttack = 0.6, FilterDecay = 1, FilterSustain = 0.6, Resonance = 0.6,
        Attack = 0.45, Decay = 0.5, SustainLevel = 0.85, Release = 1.0, VibratoCents = 7, VibratoHz = 5.2, VibratoDelay = 0.4,
    };

    /// <summary>
    /// No vibrato is set, so the movement comes from the 18 cent detuning and the 4 cent drift. The
    /// filter opens more slowly than the level rises, so the pad keeps brightening after it is
    /// fully in.
    /// </summary>
    public static Instrument WarmPad => new Analog
    {
        Oscillators = new OscSpec[] { new(Wave.Saw, 0.7, -9), new(Wave.Saw, 0.7, 9), new(Wave.Triangle, 1, 0), new(Wave.Square, 0.3, 0, -1) },
        Cutoff = 2, CutoffMin = 350, EnvOctaves = 1, FilterAttack = 1.2, FilterDecay = 2, FilterSustain = 0.5, Resonance = 0.5,
        Attack = 0.9, Decay = 1, SustainLevel = 0.9, Release = 1.8, DriftCents = 4,
    };

    /// <summary>
    /// The long Release gives a Tail of 2.64 s, so chords overlap well into what follows.
    /// </summary>
    public static Instrument GlassPad => new Analog
    {
        Oscillators = new OscSpec[] { new(Wave.Triangle, 1, -5), new(Wave.Triangle, 1, 5), new(Wave.Sine, 0.5, 0, 1) },
        Cutoff = 6, CutoffMin = 800, EnvOctaves = 0.5, FilterAttack = 1, FilterSustain = 0.8, Resonance = 0.5,
        Attack = 1.4, Decay = 1, SustainLevel = 0.9, Release = 2.2, DriftCents = 5,
    };

    /// <summary>
    /// The third oscillator, at octave 1.585, is the third harmonic of the note. The filter
    /// envelope times are left at the class defaults.
    /// </summary>
    public static Instrument Flute => new Analog
    {
        Oscillators = new OscSpec[] { new(Wave.Sine, 1), new(Wave.Triangle, 0.25, 0, 1), new(Wave.Sine, 0.1, 0, 1.585) },
        Cutoff = 5, CutoffMin = 1500, EnvOctaves = 0.3, Resonance = 0.5, Breath = 0.12,
        Attack = 0.06, Decay = 0.2, SustainLevel = 0.85, Release = 0.25, VibratoCents = 12, VibratoHz = 5, VibratoDelay = 0.25,
    };

    public static Instrument PanFlute => new Analog
    {
        Oscillators = new OscSpec[] { new(Wave.Sine, 1), new(Wave.Sine, 0.15, 0, 1) },
        Cutoff = 6, CutoffMin = 2000, EnvOctaves = 0.2, Breath = 0.1,
        Attack = 0.05, Decay = 0.3, SustainLevel = 0.75, Release = 0.35, VibratoCents = 8, VibratoHz = 4.5, VibratoDelay = 0.35,
    };

    /// <summary>
    /// Square waves hold only odd harmonics, which gives the hollow tone; the second, 4 cents
    /// sharp, adds a slow beat.
    /// </summary>
    public static Instrument Clarinet => new Analog
    {
        Oscillators = new OscSpec[] { new(Wave.Square, 1), new(Wave.Square, 0.3, 4) },
        Cutoff = 3, CutoffMin = 600, EnvOctaves = 0.8, FilterAttack = 0.05, FilterDecay = 0.3, FilterSustain = 0.5, Resonance = 0.7, Breath = 0.04,
        Attack = 0.04, Decay = 0.2, SustainLevel = 0.85, Release = 0.15, VibratoCents = 6, VibratoHz = 5,
    };

    public static Instrument Oboe => new Analog
    {
        Oscillators = new OscSpec[] { new(Wave.Pulse25, 1), new(Wave.Saw, 0.4, 3) },
        Cutoff = 3.5, CutoffMin = 900, EnvOctaves = 0.7, FilterAttack = 0.04, FilterDecay = 0.2, FilterSustain = 0.6, Resonance = 1.4,
        Attack = 0.04, Decay = 0.2, SustainLevel = 0.8, Release = 0.15, VibratoCents = 9, VibratoHz = 5.5,
    };

    /// <summary>
    /// A wide filter sweep makes the brassy onset. At 220 Hz the cutoff starts from 330 Hz and, at
    /// full velocity with the envelope at 1, reaches about 1500 Hz.
    /// </summary>
    public static Instrument Brass => new Analog
    {
        Oscillators = new OscSpec[] { new(Wave.Saw, 1, -4), new(Wave.Saw, 0.8, 4) },
        Cutoff = 1.5, CutoffMin = 300, EnvOctaves = 2.2, FilterAttack = 0.07, FilterDecay = 0.4, FilterSustain = 0.45, Resonance = 0.7,
        Attack = 0.05, Decay = 0.3, SustainLevel = 0.8, Release = 0.3, VibratoCents = 5, VibratoHz = 5, VibratoDelay = 0.4,
    };

    /// <summary>
    /// The sine an octave down carries the weight. Drift is cut to 1 cent to keep the low pitch
    /// steady, and the 150 Hz floor holds for notes below 50 Hz.
    /// </summary>
    public static Instrument Bass => new Analog
    {
        Oscillators = new OscSpec[] { new(Wave.Triangle, 1), new(Wave.Saw, 0.35), new(Wave.Sine, 0.6, 0, -1) },
        Cutoff = 3, CutoffMin = 150, EnvOctaves = 1.2, FilterAttack = 0.005, FilterDecay = 0.25, FilterSustain = 0.3, Resonance = 0.7,
        Attack = 0.01, Decay = 0.4, SustainLevel = 0.7, Release = 0.15, DriftCents = 1,
    };

    public static Instrument Cello => new Analog
    {
        Oscillators = new OscSpec[] { new(Wave.Saw, 1, -3), new(Wave.Saw, 0.7, 4) },
        Cutoff = 2.5, CutoffMin = 300, EnvOctaves = 0.7, FilterAttack = 0.15, FilterDecay = 0.5, FilterSustain = 0.6, Resonance = 0.9,
        Attack = 0.12, Decay = 0.3, SustainLevel = 0.85, Release = 0.4, VibratoCents = 8, VibratoHz = 5, VibratoDelay = 0.35,
    };

    /// <summary>
    /// Vibrato starts after 0.2 s and reaches its full 14 cents at 0.7 s, so short notes stay
    /// nearly straight.
    /// </summary>
    public static Instrument SoloViolin => new Analog
    {
        Oscillators = new OscSpec[] { new(Wave.Saw, 1, 0), new(Wave.Saw, 0.3, 5) },
        Cutoff = 3, CutoffMin = 900, EnvOctaves = 0.6, FilterAttack = 0.1, FilterDecay = 0.4, FilterSustain = 0.7, Resonance = 1.1,
        Attack = 0.1, Decay = 0.3, SustainLevel = 0.85, Release = 0.35, VibratoCents = 14, VibratoHz = 5.6, VibratoDelay = 0.2,
    };

    public static Instrument Choir => new Voice();
    /// <summary>
    /// Replaces the three formant arrays together, since they are matched by index. Lower
    /// resonances than in Choir turn the vowel darker.
    /// </summary>
    public static Instrument ChoirOo => new Voice { Formants = new double[] { 350, 650, 2500 }, Gains = new[] { 1, 0.35, 0.1 }, Widths = new double[] { 70, 90, 150 } };

    /// <summary>
    /// Modulator and carrier share one frequency, so the overtones stay harmonic. Sustain 0.1
    /// leaves a faint tone for as long as the note is held.
    /// </summary>
    public static Instrument ElectricPiano => new Fm { CarrierRatio = 1, ModRatio = 1, IndexStart = 1.8, IndexEnd = 0.3, IndexDecay = 0.6, Decay = 1.8, Sustain = 0.1, Release = 0.5 };

    /// <summary>
    /// The small detunings let the upper partials slide against the first. At 55 Hz the second runs
    /// about 0.19 Hz fast, so the waveform changes over roughly 5 s and a long drone does not sound
    /// frozen.
    /// </summary>
    public static Instrument SubDrone => new Additive
    {
        Partials = new Partial[] { new(1, 1, double.PositiveInfinity), new(2, 0.3, double.PositiveInfinity, 3), new(3, 0.1, double.PositiveInfinity, -4) },
        Sustained = true, Attack = 2.5, Release = 3,
    };

    /// <summary>
    /// Returns Drum rather than Instrument, so callers can still read Kind, Decay and Tone. The
    /// decay must be above zero, as Render divides by it.
    /// </summary>
    public static Drum D(DrumKind k, double decay = 1, double tone = 1) => new() { Kind = k, Decay = decay, Tone = tone };
}
