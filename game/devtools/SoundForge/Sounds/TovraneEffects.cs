/*
 * Synthesises the named sound effects in code and lists them in a catalogue. Register gives the
 * catalogue a name, a description and a factory delegate for every effect, and builds the
 * instrument index table from the same relic array. A factory creates an Sfx buffer of fixed
 * length, adds its layers at times in seconds, and returns a Stereo. One-shots finish with
 * ToStereo, while the three boss-fight loops go through SeamlessLoop, which cross-fades the end
 * into the start. Growl is a shared voice for the two fire spirit sounds. Layer times must fit the
 * buffer length given at the top of each factory.
 */
using Zorvan.SoundForge.Dsp;
using Zorvan.SoundForge.Music;
using static Zorvan.SoundForge.Sounds.CommonEffects;

namespace Zorvan.SoundForge.Sounds;

/// <summary>The school of magic's effects, and the eight relic instruments of the sound puzzle.</summary>
public static class TovraneEffects
{
    // Index order of the instrument table: relic i and mirror symbol i sound instrument i.
    public static readonly string[] Instruments = { "Skull", "Bag", "Harp", "Chain", "Cage", "Vase", "Tambourine", "Bell" };

    /// <summary>
    /// A row's position is its instrument number, since Register takes the index from here.
    /// Instruments repeats the names in the same order and nothing in this class compares the two,
    /// so add, move or rename a relic in both.
    /// </summary>
    private static readonly (string name, string sound, Func<Stereo> make)[] Relics =
    {
        ("Skull", "a hollow bone knocked twice, wooden and dry, low (A3)", Skull),
        ("Bag", "a bagpipe: a reedy drone on D4 with a short chanter tune above", Bag),
        ("Harp", "a harp swept upwards, C major, C5 to C6", Harp),
        ("Chain", "an iron chain shaken: many small metal clinks, no pitch", Chain),
        ("Cage", "iron bars of a cage struck twice: a low clang that rings", Cage),
        ("Vase", "breath blown across a vase's mouth: a hollow flute-like hoot (G5)", Vase),
        ("Tambourine", "a tambourine shaken, then struck: jingles and a skin", Tambourine),
        ("Bell", "a bright hand bell rung once (E5), long ring", BellRelic),
    };

    /// <summary>
    /// Passes the factories as delegates rather than calling them, so the catalogue decides when a
    /// sound is rendered. The name strings are the keys shown to the catalogue, and the numbered
    /// ones also have to match what their factories use.
    /// </summary>
    public static void Register(Catalogue c)
    {
        const string F = "tovrane";
        // Relics[i].make is read here and handed over as a value, not captured in a lambda, so the
        // changing loop variable does no harm.
        for (int i = 0; i < Relics.Length; i++)
            c.Effect(F, Relics[i].name, $"instrument {i}: relic {i} in the relic room, mirror symbol {i}", Relics[i].make, -3);
        // Builds the rows from Relics, so the table cannot drift from the effects registered
        // above. A row needs three cells to match the three headings: row 3 becomes 3, "Chain" in
        // quotes, and the text about the iron chain.
        c.Tables.Add(new IndexTable(F, "Relic instruments",
            "`PlaySFX(index, \"\")` plays instrument `index` of the instrument table: relic button i and mirror symbol i both sound instrument i. Each has its own timbre (and its own pitch where it has one), so the eight are told apart by ear.",
            new[] { "index", "name", "what it sounds like" },
            Relics.Select((r, i) => new[] { i.ToString(), $"\"{r.name}\"", r.sound }).ToArray()));

        c.Effect(F, "BrickPress", "a pressable brick is pushed in", BrickPress, -4);
        c.Effect(F, "Camera_Flash", "a photo is taken (room-code sharing)", CameraFlash, -5);
        c.Effect(F, "CauldronIngredient", "an ingredient is dropped into the cauldron", CauldronIngredient, -4);
        c.Effect(F, "ConstellationLock", "the constellation chest's lock turns", ConstellationLock, -4);
        c.Effect(F, "Crafting", "an item is laid on the crafting table, or a taken-back item completes a recipe", Crafting, -4);
        c.Effect(F, "Drain", "the cauldron is drained (heard in the potion room only)", Drain, -5);
        c.Effect(F, "EmberSpell", "the ember spell lights a torch or heats the cauldron; the library animation", EmberSpell, -3);
        c.Effect(F, "ExtinguishCandle", "a torch is put out", ExtinguishCandle, -5);
        c.Effect(F, "FireGuyAngry", "the fire spirit is clicked without the right item", FireGuyAngry, -3);
        c.Effect(F, "FireGuyDeath", "the fire spirit is expelled", FireGuyDeath, -3);
        c.Effect(F, "IceBreak", "the ice in the frozen dungeon breaks", IceBreak, -2.5);
        c.Effect(F, "InvisibilitySpell", "the fire spirit's scroll is collected", InvisibilitySpell, -4);
        c.Effect(F, "JoinGame", "a new player appears in the lobby", JoinGame, -5);
        c.Effect(F, "KeyDrop", "the mouse drops the key", KeyDrop, -4);
        c.Effect(F, "MetalLock", "the arrow to the restricted area while its gate is closed", MetalLock, -4);
        c.Effect(F, "PlacingBook", "a book is placed on the bookshelf", PlacingBook, -5);
        c.Effect(F, "PlanetaryRotation", "an orrery ring is turned", PlanetaryRotation, -5);
        c.Effect(F, "PotionDrink", "the giant potion is given to the chest", PotionDrink, -4);
        c.Effect(F, "RecipeCombine", "two recipe halves are joined", RecipeCombine, -5);
        c.Effect(F, "SFX_BOOK_MISS_v2", "a thrown book misses the wizard (every player)", BookMiss, -4);
        for (int i = 1; i <= 5; i++)
        {
            // A for loop has one variable shared by all its lambdas. Without this copy, a factory
            // run after the loop would see i as 6, and BookHit(6) would index past its five cries.
            int k = i;
            // The zero is part of the literal text, so the names run from 01 to 05. BookHit builds
            // the same name from its argument.
            c.Effect(F, $"SFX_BOOK_SUCCESS_v2_0{i}", $"a thrown book hits the wizard (one of five, chosen at random; cry {i})", () => BookHit(k), -3);
        }
        c.Effect(F, "SFX_MOUSE_FIGHT", "the mouse's fight scene (relic room players)", MouseFight, -4);
        c.Effect(F, "StarSelect", "a star of the star chart is clicked and its animal appears", StarSelect, -5);
        c.Effect(F, "StatueRotate", "a statue is turned", StatueRotate, -4);
        c.Effect(F, "TickTock_Short", "each second while a brick is held, up to five times", TickTock, -6);
        c.Effect(F, "UnlockDoor", "a key is dropped on its door", UnlockDoor, -4);
        // The lambda fixes which phase is built, as ForceField takes an argument and the catalogue
        // wants a factory without one. The loop flag goes with the factories that return a
        // SeamlessLoop result.
        c.Effect(F, "ForceField_Stage1_Loop", "force-field source, first phase of the boss fight (`forceFieldClips[0]`)", () => ForceField(false), -8, loop: true);
        c.Effect(F, "ForceField_Stage2_Loop", "force-field source, second phase of the boss fight (`forceFieldClips[1]`)", () => ForceField(true), -8, loop: true);
        c.Effect(F, "Spell_Loop", "spell source during the boss fight", SpellLoop, -10, loop: true);
    }

    // ---- The relic instruments ----

    private static Stereo Skull()
    {
        // Two knocks 0.22 seconds apart, the second at 0.8 of the first, so its lowest partial has
        // strength 0.8 and the next 0.45 * 0.8 = 0.36.
        var s = new Sfx(1.1, "Skull");
        foreach (var (at, v) in new[] { (0.0, 1.0), (0.22, 0.8) })
        {
            // A hollow cavity's resonance with a dry bony knock on top.
            double f = Hz("A3");
            // With A3 at 220 Hz the partials lie near 220, 510, 902 and 1474 Hz. They are not
            // whole multiples, which makes a knock rather than a clear note, and the upper ones
            // are weaker and shorter so the sound darkens as it dies.
            s.Modes(at, new[] { (f, 1.0 * v, 0.16), (f * 2.32, 0.45 * v, 0.06), (f * 4.1, 0.25 * v, 0.03), (f * 6.7, 0.12 * v, 0.015) });
            s.Click(at, 1800, 0.003, 0.6 * v, 1.5);
        }
        return s.Reverb(0.25, 0.5).ToStereo();
    }

    /// <summary>
    /// Two held notes a fifth apart, D3 and A3, lie under a five-note tune, with the same reed
    /// voice playing all seven notes.
    /// </summary>
    private static Stereo Bag()
    {
        var s = new Sfx(1.5, "Bag");
        var reed = new Analog
        {
            Oscillators = new OscSpec[] { new(Wave.Saw, 1), new(Wave.Pulse25, 0.6, 3) },
            Cutoff = 5, CutoffMin = 1200, EnvOctaves = 0.3, Resonance = 2.2, Attack = 0.08, Decay = 0.1, SustainLevel = 0.9, Release = 0.15, DriftCents = 1,
        };
        s.Play(reed, 0, "D3", 1.2, 0.7, 0.7);      // drone
        s.Play(reed, 0, "A3", 1.2, 0.5, 0.45);
        string[] tune = { "D5", "E5", "F#5", "D5", "A5" };
        double[] len = { 0.18, 0.12, 0.25, 0.12, 0.45 };
        // The notes start at 0.05, 0.23, 0.35, 0.60 and 0.72 seconds. The last ends at 1.17, just
        // before the drone's 1.2, so changing a length moves everything after it.
        double t = 0.05;
        // The loop counts over tune but reads len by the same index, so both arrays need the same
        // number of entries.
        for (int i = 0; i < tune.Length; i++) { s.Play(reed, t, tune[i], len[i], 0.8, 0.55); t += len[i]; }
        // Filters act on what is already in the buffer, so this has to come after the notes in
        // order to colour drone and tune as one instrument.
        s.Filter(FilterKind.Peak, 1400, 1.5, 5).Filter(FilterKind.HighPass, 120);
        // The reeds' release runs past 1.25 seconds, so the gain falls from there, to about 0.016
        // at the buffer's end at 1.5, which avoids an audible cut. It comes before the reverb so
        // that the room's tail is not squeezed by it.
        return s.Shape(x => x > 1.25 ? Math.Exp(-(x - 1.25) / 0.06) : 1).Reverb(0.25, 0.5).ToStereo();
    }

    private static Stereo Harp()
    {
        var s = new Sfx(1.6, "Harp");
        string[] run = { "C5", "D5", "E5", "G5", "A5", "C6" };
        // Starts run from 0 to 0.30 seconds while strength climbs from 0.65 to 0.90. The notes
        // last 1.2 seconds and so ring together, which the run allows because it leaves out F and
        // B and has no semitone clash. The Kit prefix is needed, as plain Harp here means this
        // method.
        for (int i = 0; i < run.Length; i++) s.Play(Kit.Harp, i * 0.06, run[i], 1.2, 0.65 + 0.05 * i);
        return s.Reverb(0.3, 0.6).ToStereo();
    }

    private static Stereo Chain()
    {
        var s = new Sfx(0.9, "Chain");
        // Links clinking against each other: short bright inharmonic rings at random moments, thicker at first.
        s.Scatter(0, 0.55, 26, (fx, t, r) =>
        {
            // The exponential thins the shaking: a clink at 0.55 seconds has about 0.21 of the
            // strength it would have at the start. Pitch is drawn before strength, and swapping
            // the draws would change the sound.
            double f = r.Range(2600, 5200), v = r.Range(0.3, 1.0) * Math.Exp(-t / 0.35);
            fx.Modes(t, new[] { (f, v, 0.025), (f * 1.53, v * 0.6, 0.018), (f * 2.37, v * 0.3, 0.012) });
            fx.Click(t, 6000, 0.0015, v * 0.5);
        });
        // A faint high wash joins the separate clinks into one movement. It lasts 0.6 seconds,
        // slightly longer than the 0.55 in which clinks may fall.
        s.Noise(0, 0.6, t => Env.Swell(t, 0.6, 0.2) * 0.15, FilterKind.HighPass, _ => 4000, 0.7);
        return s.Reverb(0.2, 0.4).ToStereo();
    }

    private static Stereo Cage()
    {
        var s = new Sfx(1.6, "Cage");
        foreach (var (at, v) in new[] { (0.0, 1.0), (0.28, 0.75) })
        {
            // A struck iron bar: free-bar partial ratios, low and long.
            double f = 196;
            // From 196 Hz the partials fall at about 541, 1058, 1750 and 2607 Hz. Their uneven
            // spacing is what makes a clang, and the slow lowest one is still sounding when the
            // second, softer strike comes at 0.28 seconds.
            s.Modes(at, new[] { (f, 0.8 * v, 0.7), (f * 2.76, 0.6 * v, 0.4), (f * 5.40, 0.35 * v, 0.22), (f * 8.93, 0.2 * v, 0.12), (f * 13.3, 0.1 * v, 0.06) });
            s.Click(at, 2000, 0.002, 0.7 * v);
        }
        return s.Reverb(0.3, 0.6).ToStereo();
    }

    private static Stereo Vase()
    {
        var s = new Sfx(1.3, "Vase");
        // The tuned layers and the breath filter all derive from this one pitch, about 784 Hz, so
        // changing the note here moves them together. The hoot starts at 0.985 of it, roughly 772
        // Hz or a quarter of a semitone flat, and slides up.
        double f = Hz("G5");
        // Blowing across the mouth: a near-pure hoot with breath in it, swelling then settling.
        s.Tone(0.0, 1.1, f * 0.985, f, t => Env.Adsr(t, 0.9, 0.12, 0.2, 0.8, 0.2), 0.8, Wave.Sine, 4.5, 9);
        // Uses the same 0.985 start as the layer below it, so it stays an exact octave above
        // throughout the slide. At a tenth of the strength it adds edge without being heard as a
        // second note.
        s.Tone(0.0, 1.1, f * 2 * 0.985, f * 2, t => Env.Adsr(t, 0.9, 0.15, 0.2, 0.7, 0.2), 0.08);
        // The band is centred on the note itself, so the breath takes on the pitch of the hoot
        // instead of sounding like separate hiss.
        s.Noise(0, 1.1, t => Env.Adsr(t, 0.9, 0.08, 0.3, 0.5, 0.2) * 0.5, FilterKind.BandPass, _ => f, 8, 0.9);
        s.Noise(0, 0.25, t => Env.Perc(t, 0.02, 0.08) * 0.2, FilterKind.HighPass, _ => 3000, 0.7);
        return s.Reverb(0.3, 0.6).ToStereo();
    }

    private static Stereo Tambourine()
    {
        var s = new Sfx(1.2, "Tambourine");
        void Jingle(Sfx fx, double at, double v)
        {
            // The zils: a cluster of small cymbals at once.
            var r = fx.Rng.Fork("j" + at);
            // The random stream was forked under a label that includes the time, so jingles at
            // different times have their own streams. The six pairs of partials start up to 12
            // milliseconds apart, which spreads them into a rattle instead of a single click.
            for (int k = 0; k < 6; k++)
            {
                double f = r.Range(5200, 9000);
                fx.Modes(at + r.Range(0, 0.012), new[] { (f, v * 0.25, 0.05), (f * 1.41, v * 0.15, 0.035) });
            }
            fx.Noise(at, 0.12, t => Math.Exp(-t / 0.03) * v * 0.5, FilterKind.HighPass, _ => 6500, 0.8);
        }
        foreach (var (at, v) in new[] { (0.0, 0.6), (0.12, 0.5), (0.24, 0.6), (0.36, 0.5) }) Jingle(s, at, v);
        // The strike: the skin and a full rattle.
        s.Modes(0.5, new[] { (240.0, 0.6, 0.06), (410.0, 0.3, 0.04) });
        // The strike uses the full-strength jingle together with the skin at 0.5 seconds, and a
        // second one 20 milliseconds later to thicken it.
        Jingle(s, 0.5, 1.0);
        Jingle(s, 0.52, 0.6);
        return s.Reverb(0.2, 0.4).ToStereo();
    }

    private static Stereo BellRelic()
    {
        var s = new Sfx(2.2, "Bell");
        // The note is held for only 0.2 seconds of a 2.2 second buffer; the rest is room for the
        // ringing, so shortening the buffer would cut the bell off.
        s.Play(Kit.Bell, 0, "E5", 0.2, 0.9);
        return s.Reverb(0.3, 0.65).ToStereo();
    }

    // ---- Room effects ----

    private static Stereo BrickPress()
    {
        var s = new Sfx(0.6, "BrickPress");
        // The band's centre climbs only from 700 to about 796 Hz over the slide, enough to suggest
        // the brick moving inwards.
        s.Noise(0, 0.32, t => Env.Swell(t, 0.32, 0.25), FilterKind.BandPass, t => 700 + 300 * t, 1.2, 0.6); // stone on stone
        // A sine at 190 radians a second is about 30 Hz. It swings the gain between 0.2 and 1.0
        // and gives the scrape its grit.
        s.Noise(0, 0.3, t => Env.Swell(t, 0.3, 0.3) * (0.6 + 0.4 * Math.Sin(t * 190)), FilterKind.BandPass, _ => 2200, 2, 0.25);
        // Placed at 0.3, just before the scrape ends at 0.32, so that there is no gap between
        // sliding and seating.
        s.Modes(0.3, new[] { (90.0, 0.9, 0.06), (160.0, 0.5, 0.04), (310.0, 0.25, 0.02) }); // it seats with a thunk
        s.Click(0.3, 900, 0.006, 0.6);
        return s.Reverb(0.25, 0.5).ToStereo();
    }

    private static Stereo CameraFlash()
    {
        var s = new Sfx(0.7, "Camera_Flash");
        s.Click(0, 3500, 0.002, 0.8).Modes(0, new[] { (2300.0, 0.3, 0.01) });         // shutter opens
        s.Click(0.06, 2800, 0.003, 0.7).Modes(0.06, new[] { (1700.0, 0.3, 0.012) });  // and closes
        // Starts after the second click and ends at 0.63 of the 0.7 second buffer, so the rising
        // whine finishes by itself and is not cut.
        s.Tone(0.08, 0.55, 1800, 5200, t => Env.Swell(t, 0.55, 0.7) * 0.12);          // the flash recharging
        // Goes straight to stereo without reverb, which keeps the camera close and dry, unlike the
        // other one-shots here.
        return s.ToStereo();
    }

    private static Stereo CauldronIngredient()
    {
        var s = new Sfx(1.1, "CauldronIngredient");
        // The plop: a bubble's pitch rises as it closes.
        s.Tone(0.0, 0.09, 260, 900, t => Env.Perc(t, 0.004, 0.04), 0.9);
        s.Noise(0.0, 0.15, t => Env.Perc(t, 0.002, 0.03) * 0.5, FilterKind.LowPass, _ => 1500);
        s.Scatter(0.12, 0.9, 9, (fx, t, r) =>
        {
            // A bubble drawn at 500 Hz ends somewhere between 800 and 1200 Hz. In the lambda
            // below, t is the bubble's place in the buffer and x the time since that bubble began.
            double f0 = r.Range(350, 700);
            fx.Tone(t, 0.07, f0, f0 * r.Range(1.6, 2.4), x => Env.Perc(x, 0.003, 0.025) * r.Range(0.15, 0.4));
        });
        return s.Reverb(0.25, 0.5).ToStereo();
    }

    private static Stereo ConstellationLock()
    {
        // Two metallic clicks 0.09 seconds apart, the second lower, act as the turn of the lock,
        // and a 120 Hz thud just after gives it weight.
        var s = new Sfx(1.4, "ConstellationLock");
        s.Modes(0, new[] { (2400.0, 0.5, 0.03), (3900.0, 0.3, 0.02) }).Click(0, 3000, 0.002, 0.6);
        s.Modes(0.09, new[] { (1600.0, 0.5, 0.04), (2700.0, 0.3, 0.025) }).Click(0.09, 2200, 0.003, 0.6);
        s.Modes(0.1, new[] { (120.0, 0.5, 0.05) });
        // Three rising notes of an A major chord, 0.07 seconds apart, start only after the
        // mechanism has clicked, so the two parts are heard in turn.
        foreach (var (at, p) in new[] { (0.15, "E6"), (0.22, "A6"), (0.29, "C#7") }) s.Play(Kit.Glockenspiel, at, p, 0.3, 0.5, 0.5);
        return s.Reverb(0.4, 0.7).ToStereo();
    }

    private static Stereo Crafting()
    {
        var s = new Sfx(1.0, "Crafting");
        s.Modes(0, new[] { (180.0, 0.7, 0.05), (420.0, 0.4, 0.03), (950.0, 0.2, 0.015) }).Click(0, 1500, 0.004, 0.5); // laid on the wood
        // In the centre formula t counts from this layer's start, so the band rises from 2500 to
        // 6000 Hz over its 0.7 seconds.
        s.Noise(0.05, 0.7, t => Env.Swell(t, 0.7, 0.3) * 0.2, FilterKind.BandPass, t => 2500 + 5000 * t, 3);           // a little magic
        s.Play(Kit.Celesta, 0.08, "A5", 0.2, 0.5, 0.4).Play(Kit.Celesta, 0.16, "E6", 0.3, 0.5, 0.4);
        return s.Reverb(0.3, 0.5).ToStereo();
    }

    private static Stereo Drain()
    {
        var s = new Sfx(2.8, "Drain");
        // Water spiralling down: a low gurgle of quick bubbles and a hiss that fades.
        s.Noise(0, 2.7, t => Env.Swell(t, 2.7, 0.15) * 0.5, FilterKind.LowPass, t => 500 + 250 * Math.Sin(t * 23), 1.5, 1, pink: true);
        s.Scatter(0.05, 2.4, 45, (fx, t, r) =>
        {
            // Late bubbles are pitched higher: at 2.4 seconds the factor is 1.72, which turns the
            // 120 to 320 Hz range into about 206 to 550 Hz.
            double f0 = r.Range(120, 320) * (1 + t * 0.3);
            // Two clocks meet in this envelope. Perc follows x, the time inside the bubble, while
            // Swell is given t, which is fixed for a bubble, and so scales it by its place in the
            // whole drain.
            fx.Tone(t, 0.08, f0, f0 * r.Range(1.8, 2.8), x => Env.Perc(x, 0.004, 0.03) * r.Range(0.2, 0.5) * Env.Swell(t, 2.6, 0.3) * 1.6);
        });
        // Falls from 300 to 90 Hz, against the rising bubbles, and ends at 2.5 seconds while the
        // water noise is still fading until 2.7.
        s.Tone(2.0, 0.5, 300, 90, t => Env.Swell(t, 0.5, 0.2) * 0.3); // the last slurp
        return s.Reverb(0.25, 0.55).ToStereo();
    }

    private static Stereo EmberSpell()
    {
        var s = new Sfx(1.6, "EmberSpell");
        // A rush of flame that catches, with a bright spark on top and crackles after.
        s.Noise(0, 0.6, t => Env.Swell(t, 0.6, 0.35), FilterKind.BandPass, t => 400 + 2500 * t, 0.9, 1);
        // This low body of flame overlaps the opening rush and lasts until 1.4 seconds, so the
        // fire seems to stay lit when the rush ends at 0.6.
        s.Noise(0.1, 1.3, t => Env.Swell(t, 1.3, 0.1) * 0.6, FilterKind.LowPass, _ => 900, 0.8, 1, pink: true);
        s.Tone(0.0, 0.4, 600, 1800, t => Env.Swell(t, 0.4, 0.8) * 0.12, 1, Wave.Triangle);
        // Crackles are held back until 0.3 seconds, when the flame is already up, and stop with it
        // at 1.4.
        s.Scatter(0.3, 1.4, 18, (fx, t, r) => fx.Click(t, r.Range(1500, 4500), 0.0015, r.Range(0.2, 0.6)));
        return s.Reverb(0.3, 0.5).ToStereo();
    }

    private static Stereo ExtinguishCandle()
    {
        var s = new Sfx(0.7, "ExtinguishCandle");
        // Low noise for the breath comes first, then high noise 0.04 seconds later for the wick.
        // Keeping their bands apart, below 900 and above 5000 Hz, lets the faint second one be
        // heard.
        s.Noise(0, 0.18, t => Env.Perc(t, 0.01, 0.05), FilterKind.LowPass, _ => 900, 0.7, 1);                  // the puff
        s.Noise(0.04, 0.6, t => Env.Perc(t, 0.02, 0.15) * 0.3, FilterKind.HighPass, _ => 5000, 0.7);           // a faint sizzle
        return s.Reverb(0.2, 0.4).ToStereo();
    }

    /// <summary>
    /// Builds a voice by sending one buzz that glides from f0 to f1 through two parallel band
    /// filters, then distorting the sum and adding flame noise. vowelOpen moves both bands up: 1
    /// gives centres of 800 and 1300 Hz, 0.5 gives 650 and 1200. The result already carries reverb.
    /// </summary>
    private static Stereo Growl(string name, double seconds, double f0, double f1, double vowelOpen)
    {
        var s = new Sfx(seconds, name);
        // A voice made of fire: a low buzz through mouth-like resonances, and a roar of flame beneath.
        var src = new Sfx(seconds, name + "/voice");
        src.Tone(0, seconds, f0, f1, t => Env.Swell(t, seconds, 0.3), 1, Wave.Saw, 27, 60);
        var a = Biquad.Make(FilterKind.BandPass, 500 + 300 * vowelOpen, 3);
        var b = Biquad.Make(FilterKind.BandPass, 1100 + 200 * vowelOpen, 4);
        // Process changes its array in place, so the second filter needs its own copy of the raw
        // buzz. Taken after the first filter had run, the copy would hold only what that filter
        // let through.
        var copy = (float[])src.S.Clone();
        a.Process(src.S); b.Process(copy);
        // Source and target were both created with the same length in seconds, which is what lets
        // one index serve both.
        for (int i = 0; i < s.S.Length; i++) s.S[i] = (src.S[i] + copy[i] * 0.6f) * 2f;
        // Distorts the voice alone. Moving the drive below the next line would roughen the flame
        // noise as well.
        s.Drive(2.5);
        s.Noise(0, seconds, t => Env.Swell(t, seconds, 0.25) * 0.5, FilterKind.LowPass, t => 500 + 400 * Math.Sin(t * 11), 0.9, 1, pink: true);
        return s.Reverb(0.2, 0.5).ToStereo();
    }

    /// <summary>
    /// The pitch rises from 95 to 140 Hz with the widest vowel setting used here, a threat;
    /// FireGuyDeath lets the same voice fall from 220 to 70.
    /// </summary>
    private static Stereo FireGuyAngry() => Growl("FireGuyAngry", 0.9, 95, 140, 1);

    private static Stereo FireGuyDeath()
    {
        var s = new Sfx(2.4, "FireGuyDeath");
        // Growl returns a finished stereo sound. Only its left channel is added to this mono
        // buffer, and the cry then passes through the reverb below together with the steam.
        var cry = Growl("FireGuyDeath/cry", 1.2, 220, 70, 0.5);
        // The loop runs over the cry's length, so the cry has to stay shorter than s: 1.2 seconds
        // against 2.4. The steam begins at 0.4 and covers the cry's end.
        for (int i = 0; i < cry.Length; i++) s.S[i] += cry.L[i] * 0.8f;
        // Snuffed out: a long steam hiss that thins away.
        s.Noise(0.4, 2.0, t => Env.Swell(t, 2.0, 0.1) * 0.7, FilterKind.HighPass, t => 2500 + 2500 * t, 0.7);
        s.Noise(0.4, 1.2, t => Env.Perc(t, 0.02, 0.3) * 0.5, FilterKind.LowPass, _ => 400, 0.7, 1, pink: true);
        return s.Reverb(0.3, 0.6).ToStereo();
    }

    private static Stereo IceBreak()
    {
        var s = new Sfx(1.8, "IceBreak");
        // Cracks run first, then the sheet shatters into tinkling pieces.
        foreach (var at in new[] { 0.0, 0.09, 0.14 }) s.Click(at, 2500, 0.004, 0.9, 0.8).Modes(at, new[] { (700.0, 0.4, 0.03), (1900.0, 0.3, 0.02) });
        // The burst and the low thud on the next line share the time 0.25, so they are heard as
        // one break. Move both together, along with the 0.27 at which the pieces start.
        s.Noise(0.25, 0.5, t => Env.Perc(t, 0.002, 0.12), FilterKind.HighPass, _ => 1800, 0.7, 1);
        s.Modes(0.25, new[] { (80.0, 0.8, 0.1), (140.0, 0.4, 0.06) });
        s.Scatter(0.27, 1.4, 40, (fx, t, r) =>
        {
            // The t given by Scatter counts from the start of the buffer, hence the subtraction of
            // the window's start. A piece at 0.27 keeps its drawn strength, and one at 1.4 has
            // about a tenth of it.
            double f = r.Range(3000, 8000), v = r.Range(0.1, 0.5) * Math.Exp(-(t - 0.27) / 0.5);
            fx.Modes(t, new[] { (f, v, 0.03), (f * 1.7, v * 0.5, 0.02) });
        });
        return s.Reverb(0.35, 0.7).ToStereo();
    }

    private static Stereo InvisibilitySpell()
    {
        // The noise band multiplies by 8 over 1.9 seconds, from 800 to 6400 Hz. Rising by a power
        // and not in a straight line, it climbs three octaves at an even musical speed.
        var s = new Sfx(2.2, "InvisibilitySpell");
        // A shimmer rising and thinning away: the scroll's magic wraps the player.
        s.Noise(0, 1.9, t => Env.Swell(t, 1.9, 0.4) * 0.5, FilterKind.BandPass, t => 800 * Math.Pow(8, t / 1.9), 4);
        string[] run = { "A5", "C#6", "E6", "G#6", "B6", "C#7", "E7" };
        // Seven notes start from 0.1 to 0.82 seconds while their strength drops from 0.5 to 0.26,
        // so the run fades as it climbs.
        for (int i = 0; i < run.Length; i++) s.Play(Kit.Celesta, 0.1 + i * 0.12, run[i], 0.3, 0.5 - 0.04 * i, 0.6);
        s.Tone(0, 2.0, Hz("A4"), Hz("A5"), t => Env.Swell(t, 2.0, 0.5) * 0.15, 1, Wave.Triangle, 6, 20);
        return s.Reverb(0.5, 0.8).ToStereo();
    }

    private static Stereo JoinGame()
    {
        var s = new Sfx(1.2, "JoinGame");
        // Play returns the Sfx, which is why notes can be chained. D5 and then A5 make a rising
        // fifth over the harp's D4.
        s.Play(Kit.Celesta, 0, "D5", 0.2, 0.7).Play(Kit.Celesta, 0.1, "A5", 0.6, 0.8);
        s.Play(Kit.Harp, 0, "D4", 0.6, 0.5, 0.6);
        return s.Reverb(0.4, 0.6).ToStereo();
    }

    private static Stereo KeyDrop()
    {
        var s = new Sfx(1.2, "KeyDrop");
        // A small iron key falls on stone and bounces, each bounce quicker and softer.
        double at = 0, v = 1, gap = 0.22;
        // The bounces land at 0, 0.22, 0.352, 0.431 and 0.479 seconds with strengths 1, 0.6, 0.36,
        // 0.216 and 0.13.
        for (int i = 0; i < 5; i++)
        {
            s.Modes(at, new[] { (3150.0, 0.5 * v, 0.08), (4870.0, 0.35 * v, 0.05), (7100.0, 0.2 * v, 0.03), (1650.0, 0.2 * v, 0.04) });
            s.Click(at, 4000, 0.0015, 0.6 * v);
            // The gap is added before it is shrunk, so the first bounce uses the full 0.22.
            // Shrinking it first would bring every later bounce forward.
            at += gap; gap *= 0.6; v *= 0.6;
        }
        return s.Reverb(0.25, 0.5).ToStereo();
    }

    private static Stereo MetalLock()
    {
        var s = new Sfx(0.7, "MetalLock");
        // An iron gate held by its lock: two heavy rattles.
        foreach (var at in new[] { 0.0, 0.16 })
        {
            s.Modes(at, new[] { (520.0, 0.5, 0.12), (1330.0, 0.4, 0.08), (2210.0, 0.3, 0.05), (3470.0, 0.15, 0.03) });
            s.Click(at, 1500, 0.003, 0.7);
            // Scatter takes start and end times in the buffer, not a length, so both are built
            // from at. The small rattles fall at 0.01 to 0.08 and 0.17 to 0.24 seconds.
            s.Scatter(at + 0.01, at + 0.08, 5, (fx, t, r) => fx.Modes(t, new[] { (r.Range(2500, 4000), 0.2, 0.02) }));
        }
        return s.Reverb(0.2, 0.5).ToStereo();
    }

    private static Stereo PlacingBook()
    {
        var s = new Sfx(0.6, "PlacingBook");
        s.Noise(0, 0.2, t => Env.Swell(t, 0.2, 0.6) * 0.4, FilterKind.BandPass, _ => 2000, 1.2); // sliding in past its neighbours
        // The knock comes at 0.19, a moment before the slide's noise ends at 0.2, so the book
        // seems to be stopped by the shelf.
        s.Modes(0.19, new[] { (150.0, 0.8, 0.05), (330.0, 0.4, 0.03) }).Click(0.19, 900, 0.006, 0.6); // it meets the back of the shelf
        return s.Reverb(0.2, 0.4).ToStereo();
    }

    private static Stereo PlanetaryRotation()
    {
        var s = new Sfx(1.2, "PlanetaryRotation");
        // A brass ring of the orrery turns over its ratchet, with a soft whirr, then settles.
        for (int i = 0; i < 10; i++)
        {
            // Ten even clicks run from 0.05 to 0.815 seconds, leaving a short pause before the
            // closing ring at 0.95.
            double at = 0.05 + i * 0.085;
            s.Modes(at, new[] { (2900.0, 0.3, 0.012), (4400.0, 0.2, 0.008) }).Click(at, 3500, 0.0012, 0.35);
        }
        s.Noise(0, 1.0, t => Env.Swell(t, 1.0, 0.4) * 0.2, FilterKind.BandPass, _ => 1200, 3);
        // These partials are whole multiples of 880 Hz, so the ending has a clear pitch, unlike
        // the ratchet clicks, whose decays are also far shorter.
        s.Modes(0.95, new[] { (880.0, 0.4, 0.4), (1760.0, 0.2, 0.2), (2640.0, 0.1, 0.1) });
        return s.Reverb(0.3, 0.5).ToStereo();
    }

    private static Stereo PotionDrink()
    {
        var s = new Sfx(1.8, "PotionDrink");
        // Three gulps, then the potion takes hold with a swelling glow.
        foreach (var at in new[] { 0.0, 0.28, 0.56 })
        {
            s.Tone(at, 0.14, 140, 90, t => Env.Swell(t, 0.14, 0.3) * 0.8);
            s.Noise(at, 0.14, t => Env.Swell(t, 0.14, 0.3) * 0.4, FilterKind.BandPass, _ => 600, 2);
        }
        // Waits until 0.8, after the last gulp has ended at 0.70, then glides up two octaves. The
        // celesta enters at 1.25 on D6, the pitch the glide is heading for.
        s.Tone(0.8, 0.9, Hz("D4"), Hz("D6"), t => Env.Swell(t, 0.9, 0.7) * 0.25, 1, Wave.Triangle, 7, 25);
        s.Play(Kit.Celesta, 1.25, "D6", 0.3, 0.5, 0.5);
        return s.Reverb(0.35, 0.6).ToStereo();
    }

    private static Stereo RecipeCombine()
    {
        var s = new Sfx(1.0, "RecipeCombine");
        s.Noise(0, 0.25, t => Env.Swell(t, 0.25, 0.5) * 0.5, FilterKind.BandPass, _ => 3500, 1.5); // paper edges meet
        // The click falls just before the rustle ends at 0.25, and the two notes follow it, so the
        // order heard is slide, join, success.
        s.Click(0.22, 2500, 0.003, 0.5);
        s.Play(Kit.Glockenspiel, 0.25, "E6", 0.2, 0.5, 0.5).Play(Kit.Glockenspiel, 0.33, "B6", 0.4, 0.5, 0.5);
        return s.Reverb(0.35, 0.6).ToStereo();
    }

    private static Stereo BookMiss()
    {
        var s = new Sfx(1.0, "SFX_BOOK_MISS_v2");
        // One swell shapes both loudness and filter centre, so the book is loudest and brightest
        // at the same instant, as if passing the ear. Change both copies together or that match is
        // lost.
        s.Noise(0, 0.45, t => Env.Swell(t, 0.45, 0.6), FilterKind.BandPass, t => 600 + 1500 * Env.Swell(t, 0.45, 0.6), 1.2); // it flies past
        s.Modes(0.5, new[] { (120.0, 0.6, 0.05), (260.0, 0.4, 0.03) }).Click(0.5, 1200, 0.005, 0.5);                     // and slaps the floor
        s.Noise(0.5, 0.2, t => Env.Perc(t, 0.002, 0.04) * 0.4, FilterKind.BandPass, _ => 3000, 1);                       // pages flutter
        return s.Reverb(0.3, 0.6).ToStereo();
    }

    /// <summary>
    /// Valid for n from 1 to 5, the values Register passes; anything else fails on the array index
    /// below. The impact layers use the same settings for every n, and the cry is what tells the
    /// variants apart.
    /// </summary>
    private static Stereo BookHit(int n)
    {
        var s = new Sfx(1.0, "SFX_BOOK_SUCCESS_v2_0" + n);
        // A hit on paper: a crisp thwack and crumple, and the wizard's cry, a different one each time.
        s.Noise(0, 0.12, t => Env.Perc(t, 0.001, 0.03), FilterKind.BandPass, _ => 2500, 0.9, 1);
        s.Modes(0, new[] { (200.0, 0.6, 0.04), (460.0, 0.3, 0.02) });
        s.Scatter(0.02, 0.25, 10, (fx, t, r) => fx.Click(t, r.Range(3000, 6000), 0.002, r.Range(0.1, 0.3)));
        // A row gives start pitch, end pitch, the centres of two mouth resonances and the length
        // in seconds. Row 3 is the only cry that rises. A new row also needs the loop bound in
        // Register raised.
        var cries = new (double f0, double f1, double a, double b, double len)[]
        {
            (190, 130, 600, 1000, 0.35), (240, 160, 750, 1200, 0.3), (170, 220, 500, 900, 0.3), (260, 140, 800, 1300, 0.4), (150, 110, 450, 800, 0.45),
        };
        var (f0, f1, fa, fb, len) = cries[n - 1];
        var voice = new Sfx(len, "cry" + n);
        voice.Tone(0, len, f0, f1, t => Env.Swell(t, len, 0.2), 1, Wave.Saw, 6, 30);
        // Both copies are taken from the raw buzz before any filtering, as Process works in place.
        // The voice buffer itself is then overwritten with the weighted sum of the two.
        var a = (float[])voice.S.Clone();
        var b = (float[])voice.S.Clone();
        var ba = Biquad.Make(FilterKind.BandPass, fa, 5); ba.Process(a);
        var bb = Biquad.Make(FilterKind.BandPass, fb, 6); bb.Process(b);
        for (int i = 0; i < voice.S.Length; i++) voice.S[i] = a[i] * 2 + b[i] * 1.2f;
        // Mixed in 0.08 seconds after the impact, so the wizard reacts to the hit. The longest
        // cry, 0.45 seconds, still ends well inside the one second buffer.
        s.Mix(voice, 0.08, 1.2);
        return s.Reverb(0.25, 0.5).ToStereo();
    }

    private static Stereo MouseFight()
    {
        // The scattered layers stop at 3.0, 3.1 and 3.2 seconds and the noise at 3.3, so the
        // scuffle dies down in steps before the buffer ends.
        var s = new Sfx(3.4, "SFX_MOUSE_FIGHT");
        // A cartoon scuffle: squeaks, little thumps and scrabbling claws, tumbling for a few seconds.
        s.Scatter(0.0, 3.0, 16, (fx, t, r) =>
        {
            double f = r.Range(2200, 3600), len = r.Range(0.06, 0.14);
            fx.Tone(t, len, f, f * r.Range(1.1, 1.5), x => Env.Swell(x, len, 0.3) * 0.5, 1, Wave.Sine, 40, 80);
        });
        // Thumps draw their pitch and strength afresh, so no two need sound alike; the short low
        // partials keep them beneath the squeaks, which start at 2200 Hz or more.
        s.Scatter(0.0, 3.1, 22, (fx, t, r) => fx.Modes(t, new[] { (r.Range(110, 180), r.Range(0.4, 0.8), 0.04), (r.Range(300, 450), 0.2, 0.02) }));
        s.Scatter(0.0, 3.2, 60, (fx, t, r) => fx.Click(t, r.Range(2500, 5000), 0.0015, r.Range(0.1, 0.3)));
        s.Noise(0, 3.3, t => Env.Swell(t, 3.3, 0.5) * 0.15, FilterKind.BandPass, _ => 1500, 1);
        return s.Reverb(0.2, 0.4).ToStereo();
    }

    private static Stereo StarSelect()
    {
        var s = new Sfx(1.2, "StarSelect");
        s.Play(Kit.Glockenspiel, 0, "B6", 0.2, 0.6).Play(Kit.Celesta, 0.05, "E7", 0.3, 0.4, 0.5);
        // A quiet band of noise rises from 8000 to 9600 Hz above both notes, adding sparkle
        // without a pitch of its own.
        s.Noise(0, 0.8, t => Env.Perc(t, 0.05, 0.2) * 0.12, FilterKind.BandPass, t => 8000 + 2000 * t, 4);
        return s.Reverb(0.5, 0.8).ToStereo();
    }

    private static Stereo StatueRotate()
    {
        // The main grinding layer's sine, 60 radians a second, shakes its gain between 0.4 and 1.0
        // about ten times a second, so the stone seems to catch and slip.
        var s = new Sfx(1.2, "StatueRotate");
        // A heavy stone figure grinding round on its base, stopping with a low knock.
        s.Noise(0, 0.95, t => Env.Swell(t, 0.95, 0.3) * (0.7 + 0.3 * Math.Sin(t * 60)), FilterKind.BandPass, _ => 350, 1.2, 1, pink: true);
        s.Noise(0, 0.95, t => Env.Swell(t, 0.95, 0.3) * 0.3, FilterKind.BandPass, t => 1500 + 300 * Math.Sin(t * 13), 3);
        // Knocks at 0.92, just inside the grinding's 0.95, so the stop sounds like the cause of
        // the silence.
        s.Modes(0.92, new[] { (70.0, 0.7, 0.08), (130.0, 0.4, 0.05) }).Click(0.92, 600, 0.008, 0.5);
        return s.Reverb(0.3, 0.6).ToStereo();
    }

    private static Stereo TickTock()
    {
        var s = new Sfx(0.5, "TickTock_Short");
        s.Modes(0, new[] { (2600.0, 0.6, 0.012), (4100.0, 0.3, 0.008) }).Click(0, 3000, 0.001, 0.4);
        // The tock sits halfway through the 0.5 second buffer, with both partials lower than the
        // tick's so that the two can be told apart.
        s.Modes(0.25, new[] { (2000.0, 0.6, 0.012), (3300.0, 0.3, 0.008) }).Click(0.25, 2500, 0.001, 0.4);
        return s.Reverb(0.15, 0.4).ToStereo();
    }

    private static Stereo UnlockDoor()
    {
        var s = new Sfx(1.0, "UnlockDoor");
        s.Noise(0, 0.18, t => Env.Swell(t, 0.18, 0.5) * 0.4, FilterKind.BandPass, _ => 3500, 2);          // the key slides in
        // Three small clicks 0.07 seconds apart follow the key's slide. They are thin and high so
        // that the low, louder bolt at 0.55 stands out as the result.
        foreach (var at in new[] { 0.25, 0.32, 0.39 }) s.Modes(at, new[] { (3800.0, 0.3, 0.01) }).Click(at, 4500, 0.001, 0.3); // tumblers
        s.Modes(0.55, new[] { (420.0, 0.8, 0.08), (1100.0, 0.5, 0.05), (2300.0, 0.3, 0.03) }).Click(0.55, 1500, 0.003, 0.7); // the bolt shoots back
        return s.Reverb(0.25, 0.5).ToStereo();
    }

    /// <summary>A loop made seamless by cross-fading its own continuation into its start.</summary>
    private static Stereo SeamlessLoop(string name, double seconds, Action<Sfx> fill)
    {
        // Length of the cross-fade in seconds. The requested loop must be at least this long, or
        // it would end before the fade has finished.
        double x = 1.0;
        // Renders one second more than the loop needs. The fill callback must write all of it,
        // which is why the callers use s.Seconds and not the loop length.
        var s = new Sfx(seconds + x, name);
        fill(s);
        var loop = new Sfx(seconds, name + "/loop");
        int n = loop.S.Length, xf = Audio.Samples(x);
        for (int i = 0; i < n; i++)
        {
            double v = s.S[i];
            if (i < xf)
            {
                // Sine and cosine gains keep their squares summing to 1, so unrelated sounds hold
                // a steady loudness through the fade. At i = 0 the output is s.S[n] alone, the
                // sample that follows s.S[n - 1], the loop's last, so the wrap continues without a
                // jump. Halfway both gains are about 0.707.
                double a = Math.Sin(Math.PI / 2 * i / xf), c = Math.Cos(Math.PI / 2 * i / xf);
                v = v * a + s.S[n + i] * c;
            }
            loop.S[i] = (float)v;
        }
        // Both channels get the same samples. Adding reverb or a fade after this point would upset
        // the join made above.
        var st = new Stereo(n);
        Array.Copy(loop.S, st.L, n); Array.Copy(loop.S, st.R, n);
        return st;
    }

    /// <summary>
    /// Both phases share this recipe and differ in pitch, throb rate, brightness and the added
    /// crackles, so an edit to a common layer changes both loops.
    /// </summary>
    private static Stereo ForceField(bool second)
    {
        return SeamlessLoop(second ? "ForceField_Stage2_Loop" : "ForceField_Stage1_Loop", 6, s =>
        {
            // An electric hum of the shield, with a slow throb; the second phase is higher and restless.
            double f = second ? 82.4 : 73.4, throb = second ? 1.5 : 0.5;
            s.Tone(0, s.Seconds, f, f, t => 0.5 * (0.75 + 0.25 * Math.Sin(2 * Math.PI * throb * t)), 1, Wave.Saw);
            // A fifth above the hum and tuned 0.3 percent sharp, about 110.4 Hz over 73.4, so the
            // pair drifts slightly. Its throb runs 1.5 times as fast and starts at another phase,
            // which keeps the two from pulsing together.
            s.Tone(0, s.Seconds, f * 1.5 * 1.003, f * 1.5 * 1.003, t => 0.25 * (0.7 + 0.3 * Math.Sin(2 * Math.PI * throb * 1.5 * t + 1)), 1, Wave.Saw);
            s.Noise(0, s.Seconds, t => 0.2 * (0.6 + 0.4 * Math.Sin(2 * Math.PI * 0.3 * t)), FilterKind.BandPass, t => 1200 + 600 * Math.Sin(2 * Math.PI * 0.2 * t), 3);
            if (second) s.Scatter(0, s.Seconds, 24, (fx, t, r) => fx.Noise(t, 0.05, x => Math.Exp(-x / 0.012) * 0.4, FilterKind.HighPass, _ => 3000, 0.7));
            // Comes last so that it dulls every layer, and inside the fill so that it runs before
            // the cross-fade. The filter's start from rest then lies where the fade-in gain is
            // near zero.
            s.Filter(FilterKind.LowPass, second ? 2500 : 1800, 0.9);
        });
    }

    private static Stereo SpellLoop()
    {
        // Close pairs in the chord make the shimmer: 293.7 against 296.0 Hz beats 2.3 times a
        // second and 440 against 443 three times. Rounding them to the same pitch would leave a
        // flat tone.
        return SeamlessLoop("Spell_Loop", 5, s =>
        {
            // Arcane energy gathering: a shimmering chord of sines that beat slowly, and soft sparks.
            foreach (var (hz, a) in new[] { (293.7, 0.3), (296.0, 0.3), (440.0, 0.2), (443.0, 0.2), (587.3, 0.12), (880.0, 0.06) })
                s.Tone(0, s.Seconds, hz, hz, t => a, 1);
            // The sweep runs between 1500 and 4500 Hz at 0.4 cycles a second, which makes two
            // whole cycles in the 5 second loop.
            s.Noise(0, s.Seconds, t => 0.15, FilterKind.BandPass, t => 3000 + 1500 * Math.Sin(2 * Math.PI * 0.4 * t), 5);
            s.Scatter(0, s.Seconds, 20, (fx, t, r) => fx.Modes(t, new[] { (r.Range(4000, 8000), 0.15, 0.03) }));
        });
    }
}
