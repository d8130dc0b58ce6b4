/*
 * Synthesises one percussion hit into a mono sample buffer. Render first sets a length in samples
 * from Kind and Decay, then works out the samples one at a time in the branch for that Kind, as
 * decaying tones, filtered noise or both. The value is scaled by velocity and added to what the
 * buffer holds, and Env.Edges treats the written stretch last. Phases and filters are locals of
 * Render, so one Drum can play many notes without one note's state leaking into the next.
 */
using Zorvan.SoundForge.Dsp;

namespace Zorvan.SoundForge.Music;

/// <summary>
/// A new member needs its own case in Drum.Render. Without one, v stays 0 and the hit is silent,
/// while Tail and the ring length fall to their default arms.
/// </summary>
public enum DrumKind { Kick, Snare, ClosedHat, OpenHat, Shaker, Tom, FrameDrum, Taiko, Timpani, Cymbal, Triangle, WoodBlock, HandDrum, Rim }

/// <summary>Synthesised percussion. Tuned kinds (toms, timpani, hand drums, wood block) follow the note's pitch.</summary>
public sealed class Drum : Instrument
{
    public required DrumKind Kind { get; init; }
    /// <summary>
    /// Must be above zero, because decay terms divide t by it and the first sample would otherwise
    /// be 0/0, which is NaN. Strike noises and pitch drops keep fixed times, such as the 0.004 s
    /// click of the kick.
    /// </summary>
    public double Decay { get; init; } = 1;   // scales every decay time
    /// <summary>
    /// Triangle and WoodBlock do not use it, and the jingles of FrameDrum stay at 7000 Hz whatever
    /// its value.
    /// </summary>
    public double Tone { get; init; } = 1;    // scales filter frequencies (brighter above 1)
    public override double Tail => Kind is DrumKind.Cymbal or DrumKind.Timpani or DrumKind.Taiko ? 4 * Decay : 1.5 * Decay;

    public override void Render(Span<float> dst, double hz, double length, double velocity, Rng rng)
    {
        var noise = new Noise(rng);
        // Caps the work at the time the hit takes to fade, whatever the note's length. The factor
        // only lengthens: a ClosedHat with Decay 2 gets 0.6 s, but with Decay 0.5 it keeps 0.3 s.
        // At Decay 1 that is over six of its 0.045 s time constants, so little is left to cut off.
        double ring = Kind switch
        {
            DrumKind.ClosedHat or DrumKind.Shaker or DrumKind.Rim or DrumKind.WoodBlock => 0.3,
            DrumKind.Snare or DrumKind.Kick or DrumKind.HandDrum => 1.0,
            _ => Tail + 0.1,
        } * Math.Max(1, Decay);
        int n = Math.Min(dst.Length, Audio.Samples(ring));
        double D = Decay;
        // Filters carry state from sample to sample, so they are made once per hit, outside the
        // loop.
        var bp = new Svf(); var hp = new Svf(); var lp = new Svf();
        // Phases are counted in cycles and summed step by step, because the pitch of several kinds
        // falls during the hit. Computing sin(2πft) from a changing f would bend the pitch
        // wrongly.
        double ph = 0, ph2 = 0, ph3 = 0;
        double[] modes; double[] modeAmps;
        for (int i = 0; i < n; i++)
        {
            double t = i * Audio.Dt, v = 0;
            switch (Kind)
            {
                case DrumKind.Kick:
                {
                    // Falls from 158 Hz at the strike towards 48 Hz, passing about 88 Hz after
                    // 0.035 s. The note's hz plays no part.
                    double f = 48 + 110 * Math.Exp(-t / 0.035);
                    ph += f * Audio.Dt;
                    v = Math.Sin(2 * Math.PI * ph) * Math.Exp(-t / (0.32 * D));
                    v += 0.3 * lp.Low(noise.White(), 2500 * Tone) * Math.Exp(-t / 0.004);
                    v = Math.Tanh(v * 1.4);
                    break;
                }
                case DrumKind.Snare:
                {
                    ph += 185 * Audio.Dt; ph2 += 330 * Audio.Dt;
                    double body = (Math.Sin(2 * Math.PI * ph) + 0.5 * Math.Sin(2 * Math.PI * ph2)) * Math.Exp(-t / (0.05 * D));
                    double snares = bp.Band(noise.White(), 4200 * Tone, 0.7) * Math.Exp(-t / (0.13 * D));
                    v = 0.55 * body + 1.1 * snares;
                    break;
                }
                case DrumKind.ClosedHat:
                case DrumKind.OpenHat:
                {
                    // Square partials at inharmonic ratios, as metal plates ring, then a high-pass.
                    double metal = 0;
                    // The ratio r doubles as a phase offset in radians, so the partials do not
                    // start together at a zero crossing.
                    foreach (double r in new[] { 2.0, 3.0, 4.16, 5.43, 6.79, 8.21 })
                        metal += Math.Sign(Math.Sin(2 * Math.PI * 317 * r * t + r));
                    double src = metal * 0.15 + noise.White() * 0.6;
                    double dec = Kind == DrumKind.ClosedHat ? 0.045 : 0.35;
                    v = hp.High(bp.Band(src, 9000 * Tone, 0.8), 7000 * Tone) * Math.Exp(-t / (dec * D)) * 1.6;
                    break;
                }
                case DrumKind.Shaker:
                {
                    double env = Env.Swell(t, 0.09 * D, 0.35);
                    v = hp.High(noise.White(), 5500 * Tone, 0.9) * env * 0.9;
                    break;
                }
                case DrumKind.Tom:
                case DrumKind.HandDrum:
                {
                    bool hand = Kind == DrumKind.HandDrum;
                    // A 100 Hz tom starts at 150 Hz and is down to about 118 Hz after 20 ms, while
                    // a hand drum starts at only 115 Hz.
                    double f = hz * (1 + (hand ? 0.15 : 0.5) * Math.Exp(-t / 0.02));
                    ph += f * Audio.Dt; ph2 += f * 1.59 * Audio.Dt; ph3 += f * 2.14 * Audio.Dt;
                    double dec = (hand ? 0.18 : 0.35) * D;
                    v = Math.Sin(2 * Math.PI * ph) * Math.Exp(-t / dec)
                        + 0.35 * Math.Sin(2 * Math.PI * ph2) * Math.Exp(-t / (dec * 0.5))
                        + 0.2 * Math.Sin(2 * Math.PI * ph3) * Math.Exp(-t / (dec * 0.35));
                    v += (hand ? 0.5 : 0.25) * bp.Band(noise.White(), 1800 * Tone, 1) * Math.Exp(-t / 0.012);
                    break;
                }
                case DrumKind.FrameDrum:
                {
                    double f = 95 * (1 + 0.2 * Math.Exp(-t / 0.03));
                    ph += f * Audio.Dt; ph2 += f * 2.3 * Audio.Dt;
                    v = Math.Sin(2 * Math.PI * ph) * Math.Exp(-t / (0.4 * D)) + 0.25 * Math.Sin(2 * Math.PI * ph2) * Math.Exp(-t / (0.12 * D));
                    v += 0.35 * bp.Band(noise.White(), 900 * Tone, 0.8) * Math.Exp(-t / 0.03);
                    // The jingles of a frame drum with rings, soft.
                    v += 0.12 * hp.High(noise.White(), 7000, 1) * Math.Exp(-t / (0.12 * D));
                    break;
                }
                case DrumKind.Taiko:
                {
                    double f = 62 * (1 + 0.35 * Math.Exp(-t / 0.05));
                    ph += f * Audio.Dt; ph2 += f * 1.73 * Audio.Dt;
                    v = Math.Sin(2 * Math.PI * ph) * Math.Exp(-t / (0.7 * D)) + 0.3 * Math.Sin(2 * Math.PI * ph2) * Math.Exp(-t / (0.3 * D));
                    v += 0.4 * lp.Low(noise.White(), 700 * Tone, 0.8) * Math.Exp(-t / 0.05);
                    v = Math.Tanh(v * 1.2);
                    break;
                }
                case DrumKind.Timpani:
                {
                    // The membrane's modes; the kettle pulls them towards a clear pitch.
                    modes = new[] { 1.0, 1.504, 1.742, 2.0, 2.245, 2.494 };
                    modeAmps = new[] { 1.0, 0.6, 0.3, 0.25, 0.15, 0.1 };
                    double sum = 0;
                    // Higher modes die sooner: at Decay 1 the time constant falls from 1.6 s for
                    // the first to 0.4 s for the sixth. The pitch is steady, so phase can come
                    // straight from t.
                    for (int m = 0; m < modes.Length; m++)
                        sum += modeAmps[m] * Math.Sin(2 * Math.PI * hz * modes[m] * t + m) * Math.Exp(-t / (1.6 * D / (1 + m * 0.6)));
                    v = sum * 0.6 + 0.3 * lp.Low(noise.White(), 600 * Tone) * Math.Exp(-t / 0.02);
                    break;
                }
                case DrumKind.Cymbal:
                {
                    double metal = 0;
                    foreach (double r in new[] { 1.0, 1.48, 2.03, 2.67, 3.21, 4.12, 5.07 })
                        metal += Math.Sin(2 * Math.PI * 423 * r * t + r * 7);
                    double src = noise.White() * 0.8 + metal * 0.05;
                    // Notes over 0.6 s become a swell instead of a crash. For length 2 and Decay 1
                    // it spans 2.8 s and the fraction passed is 2 / 2.8, or 0.71, which marks the
                    // note's end. The 0.9 cap takes hold once length passes 7.2 times Decay.
                    double env = length > 0.6 ? Env.Swell(t, length + 0.8 * D, Math.Min(0.9, length / (length + 0.8 * D))) : Math.Exp(-t / (1.3 * D));
                    v = hp.High(src, 4500 * Tone, 0.7) * env * 0.7;
                    break;
                }
                case DrumKind.Triangle:
                {
                    // An hz of zero or below means no pitch was given, and 2600 Hz is used.
                    double f = hz > 0 ? hz : 2600;
                    v = (Math.Sin(2 * Math.PI * f * t) + 0.5 * Math.Sin(2 * Math.PI * f * 2.76 * t) + 0.3 * Math.Sin(2 * Math.PI * f * 5.4 * t))
                        * Math.Exp(-t / (1.2 * D)) * 0.5;
                    break;
                }
                case DrumKind.WoodBlock:
                {
                    double f = hz;
                    v = (Math.Sin(2 * Math.PI * f * t) + 0.4 * Math.Sin(2 * Math.PI * f * 2.7 * t)) * Math.Exp(-t / (0.035 * D));
                    v += 0.2 * bp.Band(noise.White(), f * 3, 2) * Math.Exp(-t / 0.004);
                    break;
                }
                case DrumKind.Rim:
                {
                    v = (Math.Sin(2 * Math.PI * 1700 * t) * 0.6 + bp.Band(noise.White(), 3000 * Tone, 2)) * Math.Exp(-t / (0.02 * D));
                    break;
                }
            }
            // Velocity comes after the Tanh stages, so a soft kick or taiko is quieter but just as
            // saturated.
            dst[i] += (float)(v * velocity);
        }
        // Only the first n samples are passed, since the hit may stop there while dst runs on.
        Env.Edges(dst[..n], 0.0003, 0.02);
    }
}
