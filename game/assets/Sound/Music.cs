/*
 * Builds four tracks, one per method, all along the same path. A method first makes every random
 * choice in a fixed order, lays out the form as a Song with a table of sections, and marks the
 * kick steps on a TrackMix. It then renders the instruments side by side, each action writing one
 * buffer of that mix, and Finish turns the result into the TrackScore. Section flags decide which
 * actions sound in a bar, and section energy sets much of their loudness, brightness and density.
 * The methods share no mutable state with each other; within a track, the plan must be complete
 * before the parallel part starts, because the actions only read it.
 */
namespace Prismhop.Game.Assets;

/// <summary>
/// The game's music, composed and rendered from a seed: key, chord loop, melodies and drum
/// variations come from the seed; the style, tempo and form are fixed per track. Stereo, looping.
/// </summary>
internal static class Music
{
    /// <summary>
    /// Leaves out Riser and Fill, so a section that wants a build-up has to name those flags
    /// itself.
    /// </summary>
    private const Parts Full = Parts.Kick | Parts.Snare | Parts.Hats | Parts.Bass | Parts.Chords | Parts.Lead | Parts.Arp;

    /// <summary>Fast chiptune at 150 bpm in a minor key: square lead, pulse arpeggios, triangle bass.</summary>
    internal static TrackScore PixelRush(int seed)
    {
        // The results depend on the order of draws: root, chord loop, then melody. A new draw put
        // between them changes everything drawn after it for the same seed.
        var rng = new SoundRandom(SoundRandom.Derive(seed, "pixel-rush"));
        // MIDI note numbers, where 60 is middle C. The bass and arpeggio are placed relative to
        // this range, so a much higher or lower root moves them too.
        int root = rng.Pick(new[] { 57, 59, 60, 62 });
        // Chord roots as scale degrees counted from 0, so 0 is the tonic and { 0, 5, 2, 6 } is i,
        // VI, III, VII in minor.
        int[] prog = rng.Pick(new[] { new[] { 0, 5, 2, 6 }, new[] { 0, 5, 3, 4 }, new[] { 0, 3, 5, 6 }, new[] { 5, 6, 0, 0 } });
        // Each row gives a length in bars, an energy and the parts that play; here the rows add up
        // to 44 bars, or 70.4 seconds at 1.6 seconds a bar. Row lengths are multiples of four,
        // which keeps the "bar % 4 == 3" variations below on the last bar of a four-bar group
        // within each section.
        var song = new Song(150f, root, Song.Minor, prog,
        [
            new(8, 0.3f, Parts.Arp | Parts.Hats),
            new(4, 0.6f, Parts.Arp | Parts.Hats | Parts.Bass | Parts.Kick | Parts.Riser | Parts.Fill),
            new(8, 1f, Full),
            new(8, 0.35f, Parts.Chords | Parts.Lead),
            new(4, 0.6f, Parts.Chords | Parts.Arp | Parts.Kick | Parts.Hats | Parts.Bass | Parts.Riser | Parts.Fill),
            new(8, 1f, Full),
            new(4, 0.3f, Parts.Arp | Parts.Hats),
        ]);
        // Passing the generator by ref makes the melody advance this same random sequence. It is
        // drawn here rather than in the lead action, so no generator is shared between threads.
        var melody = song.Melody(ref rng, 7, 16, 0.9f, 3f);
        var mix = new TrackMix(song) { DuckDepth = 0.35f, Room = 0.5f, Wet = 0.35f, LoudRms = 0.21f };

        // One character per sixteenth step, so the hits fall on steps 0, 4, 8 and 12. Marking and
        // playback both use this string, which keeps the marks on the kicks that are heard.
        string kick = "x...x...x...x...";
        for (int bar = 0; bar < song.Bars; bar++)
            if (song.Has(bar, Parts.Kick)) mix.MarkKicks(bar, kick);

        var kickShot = Synth.Kick(190f, 50f, 0.025f, 0.09f, 0.6f, 1.6f);
        var snareShot = Synth.Snare(220f, 0.04f, 0.09f, 3500f, 11);
        var hatShot = Synth.Hat(0.025f, 7000f, 12);
        var lead = new Patch { Wave = Wave.Pulse, Width = 0.25f, Attack = 0.004f, Decay = 0.15f, Sustain = 0.75f, Release = 0.05f, VibratoDepth = 0.2f, VibratoRate = 6f, VibratoDelay = 0.12f, Glide = 0.03f };
        var arp = new Patch { Wave = Wave.Pulse, Width = 0.125f, Attack = 0.002f, Decay = 0.07f, Sustain = 0.2f, Release = 0.03f };
        var bass = new Patch { Wave = Wave.Triangle, Attack = 0.003f, Decay = 0.1f, Sustain = 0.8f, Release = 0.03f };
        var pad = new Patch { Wave = Wave.Pulse, Width = 0.5f, Voices = 2, DetuneCents = 9f, Attack = 0.25f, Decay = 0.5f, Sustain = 0.8f, Release = 0.4f, Cutoff = 1800f };

        // Invoke returns only after all actions have ended, so Finish works on complete buffers.
        // No locks are used because each action writes a different buffer; a new action that wrote
        // to one already in use would race with its owner.
        Parallel.Invoke(
            () =>
            {
                for (int bar = 0; bar < song.Bars; bar++)
                    if (song.Has(bar, Parts.Kick)) mix.Pattern(mix.Kick, bar, kick, kickShot, 0.95f);
            },
            () =>
            {
                for (int bar = 0; bar < song.Bars; bar++)
                {
                    var sec = song.At(bar);
                    // Snare on steps 4 and 12, the second and fourth beats; every fourth bar adds
                    // a pickup on steps 14 and 15.
                    if (song.Has(bar, Parts.Snare)) mix.Pattern(mix.Drums, bar, bar % 4 == 3 ? "....x.......x.oo" : "....x.......x...", snareShot, 0.6f);
                    if (song.Has(bar, Parts.Hats)) mix.Pattern(mix.Drums, bar, "--x---x---x---x-", hatShot, 0.3f * sec.Energy, 0.2f);
                    // A roll on all sixteen steps of the section's last bar, its gain rising from
                    // 0.15 to 0.60. The sections with Fill have no Snare flag, so the roll does
                    // not land on top of the regular snare.
                    if (song.Has(bar, Parts.Fill) && song.LastBarOfSection(bar))
                        for (int s = 0; s < 16; s++) Synth.Paste(mix.Drums, 2, song.FrameAtBar(bar, s), snareShot, 0.15f + 0.03f * s, 0f);
                }
            },
            () =>
            {
                for (int bar = 0; bar < song.Bars; bar++)
                {
                    if (!song.Has(bar, Parts.Bass)) continue;
                    // Two octaves down in semitones: note 57 becomes 33.
                    int r = song.DegreeToMidi(song.ChordDegree(bar)) - 24;
                    // Sections at energy 1 get eighth notes, those at 0.6 get quarters.
                    bool drive = song.At(bar).Energy > 0.8f;
                    // The octave jump depends on the spacing. In eighths, s / 2 runs 0, 1, 2, 3
                    // and so on, so every second note is an octave up. In quarters it runs 0, 2,
                    // 4, 6, always even, so the line stays on the root. The gate of 1.7 steps ends
                    // just before the next eighth.
                    for (int s = 0; s < 16; s += drive ? 2 : 4)
                        Synth.Note(mix.Bass, 2, song.FrameAtBar(bar, s), song.StepSeconds * 1.7f, r + ((s / 2) % 2 == 1 ? 12 : 0), 0.55f, 0f, bass, (uint)(bar * 16 + s));
                }
            },
            () =>
            {
                // Chords are gathered for the whole track and handed over in one call, unlike the
                // other parts, which render note by note.
                var hits = new List<ChordHit>();
                for (int bar = 0; bar < song.Bars; bar++)
                    if (song.Has(bar, Parts.Chords)) hits.Add(new(bar, 0f, 16f, 0, 3, pad, 0.12f + 0.06f * song.At(bar).Energy));
                mix.PlayChords(mix.Chords, hits);
            },
            () =>
            {
                for (int bar = 0; bar < song.Bars; bar++)
                {
                    if (!song.Has(bar, Parts.Lead)) continue;
                    var sec = song.At(bar);
                    // Counting from the section start makes each section begin at the top of the
                    // eight-bar melody. A four-bar section would play just its first half.
                    mix.Notes(mix.Lead, bar, melody, song.BarInSection(bar) % 8, lead, 0.16f + 0.12f * sec.Energy, 0f, 0, 200);
                }
                // Has to follow the loop, since it works on the notes already in the buffer. Three
                // steps at 150 bpm are 0.3 seconds, a dotted eighth.
                Effects.PingPong(mix.Lead, song.StepSeconds * 3f, 0.35f, 0.3f);
            },
            () =>
            {
                for (int bar = 0; bar < song.Bars; bar++)
                {
                    if (!song.Has(bar, Parts.Arp)) continue;
                    var sec = song.At(bar);
                    // Copies the patch for this bar and leaves the shared one as it is. Squaring
                    // the energy keeps quiet sections dull and opens up the loud ones: 0.3 gives
                    // 1240, 0.6 gives 2860 and 1 gives 6700.
                    var p = arp with { Cutoff = 700f + 6000f * sec.Energy * sec.Energy };
                    // Seven scale degrees are one octave in a seven-note scale. The offset is in
                    // degrees, not semitones, so it has to be added before DegreeToMidi.
                    int baseDeg = song.ChordDegree(bar) + 7;
                    // Degrees above the chord root: 0, 2 and 4 are the triad and 7 is the root an
                    // octave up. Eight entries over sixteen steps play the figure twice a bar.
                    int[] order = [0, 2, 4, 7, 4, 2, 0, 2];
                    for (int s = 0; s < 16; s++)
                        Synth.Note(mix.Arp, 2, song.FrameAtBar(bar, s), song.StepSeconds * 0.8f, song.DegreeToMidi(baseDeg + order[s % 8]), 0.1f + 0.07f * sec.Energy, (s % 2 == 0 ? -0.3f : 0.3f), p, (uint)(bar * 16 + s));
                }
            },
            () =>
            {
                // Starts once, on the section's first bar. FrameAt is given the section's length
                // in steps, so its result serves as a duration: 4 bars are 64 steps, or 6.4
                // seconds, and the riser ends with the section.
                for (int bar = 0; bar < song.Bars; bar++)
                    if (song.Has(bar, Parts.Riser) && song.BarInSection(bar) == 0)
                        Synth.Riser(mix.Fx, song.FrameAtBar(bar, 0), song.FrameAt(song.At(bar).Bars * 16f), 0.25f, (uint)bar);
            });
        return mix.Finish("music-pixel-rush");
    }

    /// <summary>Half-time trap at 140 bpm in harmonic minor: gliding 808, clap on three, rolling hats, dark bell.</summary>
    internal static TrackScore PrismTrap(int seed)
    {
        var rng = new SoundRandom(SoundRandom.Derive(seed, "prism-trap"));
        int root = rng.Pick(new[] { 50, 52, 53, 55 });
        // Each loop ends on degree 4, whose chord is major in harmonic minor because of the raised
        // seventh, and so leads back towards the tonic.
        int[] prog = rng.Pick(new[] { new[] { 0, 5, 3, 4 }, new[] { 0, 0, 5, 4 }, new[] { 0, 3, 0, 4 }, new[] { 5, 3, 0, 4 } });
        var song = new Song(140f, root, Song.HarmonicMinor, prog,
        [
            new(4, 0.3f, Parts.Chords | Parts.Lead),
            new(4, 0.45f, Parts.Chords | Parts.Lead | Parts.Hats | Parts.Riser | Parts.Fill),
            new(8, 1f, Parts.Kick | Parts.Snare | Parts.Hats | Parts.Bass | Parts.Chords | Parts.Lead),
            new(8, 0.85f, Parts.Kick | Parts.Snare | Parts.Hats | Parts.Bass | Parts.Chords | Parts.Arp),
            new(4, 0.3f, Parts.Chords | Parts.Arp | Parts.Riser),
            new(8, 1f, Parts.Kick | Parts.Snare | Parts.Hats | Parts.Bass | Parts.Chords | Parts.Lead | Parts.Arp),
            new(4, 0.25f, Parts.Chords | Parts.Lead),
        ]);
        var melody = song.Melody(ref rng, 7, 15, 0.45f, 4f);
        // A second, separate line from the same generator, used by the Arp part of this track in
        // place of a chord arpeggio.
        var counter = song.Melody(ref rng, 4, 11, 0.7f, 2f);
        // Each string needs exactly 16 characters, because the bass action indexes steps 0 to 15
        // directly. All four have an x on step 0, so a bass note that runs to the bar line is
        // followed by another on the next downbeat.
        string[] kicks = ["x.....x...x.....", "x......x..x....x", "x.....x.x.....x.", "x..x......x....."];
        var kickOf = new string[song.Bars];
        for (int bar = 0; bar < song.Bars; bar++)
        {
            // Bars 0, 1 and 2 of each group of four use patterns 0, 1 and 0, and the last picks
            // from all four. The pick is made even in bars without kick, so editing section flags
            // does not shift later draws, but changing the number of bars does.
            kickOf[bar] = bar % 4 == 3 ? rng.Pick(kicks) : kicks[bar % 2];
            // Hat rolls per beat: 0 straight eighths, 1 sixteenths, 2 triplets, 3 thirty-seconds.
        }
        // One entry per beat, found with bar * 4 + beat. About three beats in ten get a roll. The
        // table is filled for the whole track up front, whether or not a bar has hats.
        var rolls = new int[song.Bars * 4];
        for (int i = 0; i < rolls.Length; i++) rolls[i] = rng.Chance(0.3f) ? rng.Range(1, 4) : 0;

        var mix = new TrackMix(song) { DuckDepth = 0.2f, Room = 0.8f, Wet = 0.45f, LoudRms = 0.2f, DrumSend = 0.1f };
        for (int bar = 0; bar < song.Bars; bar++)
            if (song.Has(bar, Parts.Kick)) mix.MarkKicks(bar, kickOf[bar]);

        var kickShot = Synth.Kick(150f, 48f, 0.02f, 0.12f, 0.5f, 1.2f);
        var clapShot = Synth.Clap(0.12f, 21);
        var snareShot = Synth.Snare(200f, 0.05f, 0.1f, 2500f, 22);
        var hatShot = Synth.Hat(0.02f, 8000f, 23);
        var openHat = Synth.Hat(0.12f, 7000f, 24);
        var b808 = new Patch { Wave = Wave.Sine, Attack = 0.002f, Decay = 0.9f, Sustain = 0.35f, Release = 0.12f, Drive = 2.2f, PitchDrop = 7f, PitchTime = 0.015f, Glide = 0.07f };
        var bell = new Patch { Wave = Wave.Fm, FmRatio = 3.5f, FmIndex = 2.2f, FmDecay = 0.25f, Attack = 0.002f, Decay = 0.5f, Sustain = 0.2f, Release = 0.3f };
        var pad = new Patch { Wave = Wave.Saw, Voices = 4, DetuneCents = 14f, Attack = 0.5f, Decay = 1f, Sustain = 0.8f, Release = 0.7f, Cutoff = 750f, CutoffEnv = 300f, FilterDecay = 1.2f };
        var pluck = new Patch { Wave = Wave.Pulse, Width = 0.3f, Attack = 0.002f, Decay = 0.12f, Sustain = 0.05f, Release = 0.08f, Cutoff = 500f, CutoffEnv = 2500f, FilterDecay = 0.08f };

        Parallel.Invoke(
            () =>
            {
                for (int bar = 0; bar < song.Bars; bar++)
                    if (song.Has(bar, Parts.Kick)) mix.Pattern(mix.Kick, bar, kickOf[bar], kickShot, 0.8f);
            },
            () =>
            {
                for (int bar = 0; bar < song.Bars; bar++)
                {
                    var sec = song.At(bar);
                    if (song.Has(bar, Parts.Snare))
                    {
                        // The clap and snare share step 8, the third beat, which gives the
                        // half-time feel; small opposite pans spread them apart.
                        mix.Pattern(mix.Drums, bar, "........x.......", clapShot, 0.6f, -0.05f);
                        mix.Pattern(mix.Drums, bar, bar % 4 == 3 ? "........x.....o." : "........x.......", snareShot, 0.4f, 0.05f);
                    }
                    if (song.Has(bar, Parts.Hats))
                    {
                        for (int beat = 0; beat < 4; beat++)
                        {
                            // Quiet sections ignore the table and play plain eighths; the intro
                            // build at 0.45 is one of them.
                            int roll = sec.Energy > 0.5f ? rolls[bar * 4 + beat] : 0;
                            int hits = roll switch { 1 => 4, 2 => 6, 3 => 8, _ => 2 };
                            for (int h = 0; h < hits; h++)
                            {
                                // Hits can fall between sixteenths, so the position is a
                                // fractional step from the start of the track. With 6 hits in a
                                // beat, they are 4 / 6 of a step apart: 0, 0.67, 1.33 and so on.
                                float step = bar * 16f + beat * 4f + h * 4f / hits;
                                // The beat itself is loudest, then the rest swell towards the next
                                // beat: with 8 hits, from about 0.59 at h = 1 to 0.86 at h = 7.
                                float vel = h == 0 ? 1f : 0.55f + 0.35f * h / hits;
                                Synth.Paste(mix.Drums, 2, song.FrameAt(step), hatShot, 0.28f * vel * sec.Energy, 0.25f);
                            }
                        }
                        if (sec.Energy > 0.8f && bar % 2 == 1) mix.Pattern(mix.Drums, bar, "..............x.", openHat, 0.18f, -0.25f);
                    }
                    // Twelve hits over the last eight steps, two thirds of a step apart, so they
                    // run as triplets against the sixteenth grid. Gain climbs from 0.12 to 0.45.
                    if (song.Has(bar, Parts.Fill) && song.LastBarOfSection(bar))
                        for (int h = 0; h < 12; h++) Synth.Paste(mix.Drums, 2, song.FrameAt(bar * 16f + 8f + h * 8f / 12f), snareShot, 0.12f + 0.03f * h, 0f);
                }
            },
            () =>
            {
                // Pitch of the previous bass note, for the glide; NaN stands for no previous note.
                // It is carried from bar to bar, so this loop has to run in order, and a bar
                // without bass clears it so that no slide reaches across a rest.
                float from = float.NaN;
                for (int bar = 0; bar < song.Bars; bar++)
                {
                    if (!song.Has(bar, Parts.Bass))
                    {
                        from = float.NaN;
                        continue;
                    }
                    string k = kickOf[bar];
                    // The loops below fold the note by octaves into 28 to 40, so the register
                    // stays the same for all roots and chords. For example, 50 - 24 = 26 becomes
                    // 38. The range spans a full octave, so both loops are sure to end.
                    int r = song.DegreeToMidi(song.ChordDegree(bar)) - 24;
                    while (r > 40) r -= 12;
                    while (r < 28) r += 12;
                    for (int s = 0; s < 16; s++)
                    {
                        // The bass strikes with the kick, on x steps only. It reads kickOf rather
                        // than the Kick flag, so it would still play in a section with Bass but no
                        // Kick.
                        if (k[s] != 'x') continue;
                        // Finds the next kick, or the bar line at 16, to hold the note until then.
                        // In "x.....x...x....." the first note spans 6 steps and gates at 5.7,
                        // leaving a short gap before the next.
                        int next = s + 1;
                        while (next < 16 && k[next] != 'x') next++;
                        // Jumps an octave up on step 15, and from step 10 on in every fourth bar.
                        // As the next note glides from this pitch, the jump is heard as a slide
                        // down.
                        int midi = r + (s == 15 || (bar % 4 == 3 && s >= 10) ? 12 : 0);
                        float gate = (next - s) * song.StepSeconds * 0.95f;
                        Synth.Note(mix.Bass, 2, song.FrameAtBar(bar, s), gate, midi, 0.6f, 0f, b808, (uint)(bar * 16 + s), from);
                        from = midi;
                    }
                }
            },
            () =>
            {
                var hits = new List<ChordHit>();
                for (int bar = 0; bar < song.Bars; bar++)
                    if (song.Has(bar, Parts.Chords)) hits.Add(new(bar, 0f, 16f, 0, 3, pad, 0.07f + 0.07f * song.At(bar).Energy));
                mix.PlayChords(mix.Chords, hits);
            },
            () =>
            {
                for (int bar = 0; bar < song.Bars; bar++)
                    if (song.Has(bar, Parts.Lead))
                        mix.Notes(mix.Lead, bar, melody, song.BarInSection(bar) % 8, bell, 0.2f + 0.1f * song.At(bar).Energy, 0.1f, 0, 400);
                Effects.PingPong(mix.Lead, song.StepSeconds * 3f, 0.4f, 0.35f);
            },
            () =>
            {
                for (int bar = 0; bar < song.Bars; bar++)
                    if (song.Has(bar, Parts.Arp))
                        mix.Notes(mix.Arp, bar, counter, song.BarInSection(bar) % 8, pluck, 0.16f + 0.08f * song.At(bar).Energy, -0.2f, 0, 500);
                // Two steps here against three on the lead, so the echoes of the two lines fall on
                // different steps.
                Effects.PingPong(mix.Arp, song.StepSeconds * 2f, 0.3f, 0.25f);
            },
            () =>
            {
                for (int bar = 0; bar < song.Bars; bar++)
                    if (song.Has(bar, Parts.Riser) && song.BarInSection(bar) == 0)
                        Synth.Riser(mix.Fx, song.FrameAtBar(bar, 0), song.FrameAt(song.At(bar).Bars * 16f), 0.2f, (uint)bar + 7);
            });
        return mix.Finish("music-prism-trap");
    }

    /// <summary>Synthwave at 110 bpm: lush seventh-chord pads, rolling bass, supersaw lead with echoes, big snare.</summary>
    internal static TrackScore NightDrive(int seed)
    {
        var rng = new SoundRandom(SoundRandom.Derive(seed, "night-drive"));
        int root = rng.Pick(new[] { 52, 53, 55, 57 });
        int[] prog = rng.Pick(new[] { new[] { 0, 5, 2, 6 }, new[] { 0, 5, 3, 6 }, new[] { 5, 6, 0, 0 }, new[] { 0, 2, 5, 6 } });
        // The rows add up to 36 bars. The short section before the second full one drops the beat
        // and carries both the riser and the fill.
        var song = new Song(110f, root, Song.Minor, prog,
        [
            new(4, 0.3f, Parts.Chords | Parts.Arp),
            new(8, 0.6f, Parts.Kick | Parts.Hats | Parts.Bass | Parts.Chords | Parts.Arp),
            new(8, 1f, Full),
            new(4, 0.35f, Parts.Chords | Parts.Arp | Parts.Riser | Parts.Fill),
            new(8, 1f, Full),
            new(4, 0.25f, Parts.Chords | Parts.Arp),
        ]);
        var melody = song.Melody(ref rng, 7, 15, 0.5f, 6f);
        string kick = "x...x...x...x...";
        var mix = new TrackMix(song) { DuckDepth = 0.45f, Room = 0.9f, Wet = 0.55f, LoudRms = 0.2f, DrumSend = 0.3f, ChordSend = 0.6f };
        for (int bar = 0; bar < song.Bars; bar++)
            if (song.Has(bar, Parts.Kick)) mix.MarkKicks(bar, kick);

        var kickShot = Synth.Kick(140f, 45f, 0.03f, 0.13f, 0.4f, 1.4f);
        var snareShot = Synth.Snare(180f, 0.06f, 0.16f, 1800f, 31);
        var clapShot = Synth.Clap(0.1f, 32);
        var hatShot = Synth.Hat(0.03f, 7500f, 33);
        var bass = new Patch { Wave = Wave.Saw, Voices = 2, DetuneCents = 6f, Attack = 0.003f, Decay = 0.15f, Sustain = 0.5f, Release = 0.05f, Cutoff = 300f, CutoffEnv = 1400f, FilterDecay = 0.09f, Q = 1.1f, Sub = 0.4f };
        var pad = new Patch { Wave = Wave.Saw, Voices = 6, DetuneCents = 16f, Attack = 0.35f, Decay = 1.5f, Sustain = 0.85f, Release = 0.9f, Cutoff = 1300f, CutoffEnv = 700f, FilterDecay = 1f };
        var lead = new Patch { Wave = Wave.Saw, Voices = 3, DetuneCents = 10f, Spread = 0.4f, Attack = 0.02f, Decay = 0.4f, Sustain = 0.8f, Release = 0.25f, Cutoff = 2600f, CutoffEnv = 2000f, FilterDecay = 0.3f, VibratoDepth = 0.25f, VibratoRate = 5f, VibratoDelay = 0.25f, Glide = 0.05f };
        var arp = new Patch { Wave = Wave.Pulse, Width = 0.4f, Attack = 0.002f, Decay = 0.1f, Sustain = 0.1f, Release = 0.06f, Cutoff = 600f, CutoffEnv = 3000f, FilterDecay = 0.07f };

        Parallel.Invoke(
            () =>
            {
                for (int bar = 0; bar < song.Bars; bar++)
                    if (song.Has(bar, Parts.Kick)) mix.Pattern(mix.Kick, bar, kick, kickShot, 0.9f);
            },
            () =>
            {
                for (int bar = 0; bar < song.Bars; bar++)
                {
                    var sec = song.At(bar);
                    if (song.Has(bar, Parts.Snare))
                    {
                        // Snare and clap use the same pattern so that they sound as one layered
                        // hit; change both together.
                        mix.Pattern(mix.Drums, bar, "....x.......x...", snareShot, 0.55f);
                        mix.Pattern(mix.Drums, bar, "....x.......x...", clapShot, 0.3f);
                    }
                    if (song.Has(bar, Parts.Hats)) mix.Pattern(mix.Drums, bar, "-.x--.x--.x--.x-", hatShot, 0.26f * sec.Energy, 0.3f);
                    // Covers only the second half of the bar, with gain rising from 0.15 at step 8
                    // to 0.50 at step 15.
                    if (song.Has(bar, Parts.Fill) && song.LastBarOfSection(bar))
                        for (int s = 8; s < 16; s++) Synth.Paste(mix.Drums, 2, song.FrameAtBar(bar, s), snareShot, 0.15f + 0.05f * (s - 8), 0f);
                }
            },
            () =>
            {
                for (int bar = 0; bar < song.Bars; bar++)
                {
                    if (!song.Has(bar, Parts.Bass)) continue;
                    int r = song.DegreeToMidi(song.ChordDegree(bar)) - 24;
                    bool busy = song.At(bar).Energy > 0.8f;
                    // Sixteenths in loud sections, eighths otherwise. Gates of 0.7 and 1.5 steps
                    // stay shorter than the spacing of 1 and 2, and the denser line gets a lower
                    // gain.
                    for (int s = 0; s < 16; s += busy ? 1 : 2)
                    {
                        // In the busy line the third sixteenth of each beat, steps 2, 6, 10 and
                        // 14, goes up an octave.
                        int midi = r + (busy && s % 4 == 2 ? 12 : 0);
                        Synth.Note(mix.Bass, 2, song.FrameAtBar(bar, s), song.StepSeconds * (busy ? 0.7f : 1.5f), midi, busy ? 0.42f : 0.5f, 0f, bass, (uint)(bar * 16 + s));
                    }
                }
            },
            () =>
            {
                var hits = new List<ChordHit>();
                for (int bar = 0; bar < song.Bars; bar++)
                {
                    if (!song.Has(bar, Parts.Chords)) continue;
                    float e = song.At(bar).Energy;
                    // The copied patch replaces the pad's own cutoff of 1300 with one set by
                    // energy: 950 at 0.25 and 2000 at 1. Four chord notes instead of three add the
                    // seventh.
                    hits.Add(new(bar, 0f, 16f, 0, 4, pad with { Cutoff = 600f + 1400f * e }, 0.04f + 0.09f * e));
                }
                mix.PlayChords(mix.Chords, hits);
            },
            () =>
            {
                // Gain is fixed at 0.3, as the lead appears only in sections of energy 1. Adding
                // it to a quieter section would not make it softer.
                for (int bar = 0; bar < song.Bars; bar++)
                    if (song.Has(bar, Parts.Lead))
                        mix.Notes(mix.Lead, bar, melody, song.BarInSection(bar) % 8, lead, 0.3f, 0f, 0, 700);
                Effects.PingPong(mix.Lead, song.StepSeconds * 3f, 0.45f, 0.35f);
            },
            () =>
            {
                for (int bar = 0; bar < song.Bars; bar++)
                {
                    if (!song.Has(bar, Parts.Arp)) continue;
                    float e = song.At(bar).Energy;
                    int baseDeg = song.ChordDegree(bar) + 7;
                    // Degree 9 is the third an octave up, 2 + 7, so the figure reaches past the
                    // octave.
                    int[] order = [0, 4, 7, 9, 7, 4, 2, 4];
                    for (int s = 0; s < 16; s++)
                        Synth.Note(mix.Arp, 2, song.FrameAtBar(bar, s), song.StepSeconds * 0.6f, song.DegreeToMidi(baseDeg + order[s % 8]), 0.08f + 0.06f * e, 0f, arp with { CutoffEnv = 1000f + 3000f * e }, (uint)(bar * 16 + s));
                }
                Effects.PingPong(mix.Arp, song.StepSeconds * 3f, 0.4f, 0.4f);
            },
            () =>
            {
                for (int bar = 0; bar < song.Bars; bar++)
                    if (song.Has(bar, Parts.Riser) && song.BarInSection(bar) == 0)
                        Synth.Riser(mix.Fx, song.FrameAtBar(bar, 0), song.FrameAt(song.At(bar).Bars * 16f), 0.22f, (uint)bar + 13);
            });
        return mix.Finish("music-night-drive");
    }

    /// <summary>Calm menu loop at 92 bpm in a major key: electric-piano chords, soft pad, bell tune, light beat.</summary>
    internal static TrackScore MenuDrift(int seed)
    {
        var rng = new SoundRandom(SoundRandom.Derive(seed, "menu-drift"));
        int root = rng.Pick(new[] { 55, 57, 60, 62 });
        int[] prog = rng.Pick(new[] { new[] { 0, 5, 3, 4 }, new[] { 3, 4, 2, 5 }, new[] { 0, 4, 5, 3 }, new[] { 0, 3, 5, 4 } });
        // Four sections of four bars. No action below reads Snare, Fill or Riser, so adding those
        // flags to a row has no effect in this track.
        var song = new Song(92f, root, Song.Major, prog,
        [
            new(4, 0.45f, Parts.Chords),
            new(4, 0.7f, Parts.Chords | Parts.Arp | Parts.Hats | Parts.Kick),
            new(4, 0.85f, Parts.Chords | Parts.Arp | Parts.Hats | Parts.Kick | Parts.Lead | Parts.Bass),
            new(4, 0.6f, Parts.Chords | Parts.Lead | Parts.Bass),
        ]);
        var melody = song.Melody(ref rng, 7, 14, 0.4f, 6f);
        var mix = new TrackMix(song) { DuckDepth = 0.15f, Room = 0.85f, Wet = 0.6f, LoudRms = 0.14f };
        // Marks steps 0 and 8 only, while the kick part's string also has a light o on step 14.
        // The two strings are separate, so moving a main beat means editing both.
        for (int bar = 0; bar < song.Bars; bar++)
            if (song.Has(bar, Parts.Kick)) mix.MarkKicks(bar, "x.......x.......");

        var kickShot = Synth.Kick(110f, 48f, 0.03f, 0.1f, 0.1f, 1f);
        var shaker = Synth.Hat(0.04f, 6000f, 41);
        var ep = new Patch { Wave = Wave.Fm, FmRatio = 1f, FmIndex = 1.4f, FmDecay = 0.6f, Attack = 0.004f, Decay = 1.2f, Sustain = 0.3f, Release = 0.5f };
        var pad = new Patch { Wave = Wave.Triangle, Voices = 3, DetuneCents = 8f, Attack = 0.8f, Decay = 2f, Sustain = 0.9f, Release = 1.2f };
        var bell = new Patch { Wave = Wave.Fm, FmRatio = 3f, FmIndex = 1.5f, FmDecay = 0.3f, Attack = 0.003f, Decay = 0.6f, Sustain = 0.25f, Release = 0.5f };
        var pluck = new Patch { Wave = Wave.Triangle, Attack = 0.002f, Decay = 0.18f, Sustain = 0.05f, Release = 0.1f };
        var bass = new Patch { Wave = Wave.Sine, Attack = 0.01f, Decay = 0.5f, Sustain = 0.6f, Release = 0.2f, Sub = 0f };

        Parallel.Invoke(
            () =>
            {
                for (int bar = 0; bar < song.Bars; bar++)
                    if (song.Has(bar, Parts.Kick)) mix.Pattern(mix.Kick, bar, "x.......x.....o.", kickShot, 0.5f);
            },
            () =>
            {
                for (int bar = 0; bar < song.Bars; bar++)
                    if (song.Has(bar, Parts.Hats)) mix.Pattern(mix.Drums, bar, "..-o..-o..-o..-x", shaker, 0.14f, 0.3f);
            },
            () =>
            {
                for (int bar = 0; bar < song.Bars; bar++)
                {
                    if (!song.Has(bar, Parts.Bass)) continue;
                    int r = song.DegreeToMidi(song.ChordDegree(bar)) - 24;
                    // Root on the first half of the bar, then a softer fifth on the second. Each
                    // is held for 6 of its 8 steps; the remaining two last about 0.33 seconds,
                    // enough for the 0.2 second release. The 7 is in semitones, so it is a perfect
                    // fifth over every chord.
                    Synth.Note(mix.Bass, 2, song.FrameAtBar(bar, 0), song.StepSeconds * 6f, r, 0.4f, 0f, bass, (uint)bar);
                    Synth.Note(mix.Bass, 2, song.FrameAtBar(bar, 8), song.StepSeconds * 6f, r + 7, 0.3f, 0f, bass, (uint)bar + 1);
                }
            },
            () =>
            {
                var hits = new List<ChordHit>();
                for (int bar = 0; bar < song.Bars; bar++)
                {
                    if (!song.Has(bar, Parts.Chords)) continue;
                    // The pad holds the whole bar while the electric piano strikes three times, at
                    // steps 0, 6 and 10. Their lengths of 6, 4 and 6 fill the 16 steps without gap
                    // or overlap.
                    hits.Add(new(bar, 0f, 16f, 0, 3, pad, 0.05f));
                    hits.Add(new(bar, 0f, 6f, 0, 4, ep, 0.09f));
                    hits.Add(new(bar, 6f, 4f, 0, 4, ep, 0.06f));
                    hits.Add(new(bar, 10f, 6f, 0, 4, ep, 0.07f));
                }
                mix.PlayChords(mix.Chords, hits);
            },
            () =>
            {
                // The sections are four bars long, so the index never passes 3: both lead sections
                // play the same first half of the melody.
                for (int bar = 0; bar < song.Bars; bar++)
                    if (song.Has(bar, Parts.Lead))
                        mix.Notes(mix.Lead, bar, melody, song.BarInSection(bar) % 8, bell, 0.18f, 0.1f, 0, 900);
                Effects.PingPong(mix.Lead, song.StepSeconds * 3f, 0.45f, 0.4f);
            },
            () =>
            {
                for (int bar = 0; bar < song.Bars; bar++)
                {
                    if (!song.Has(bar, Parts.Arp)) continue;
                    int baseDeg = song.ChordDegree(bar) + 7;
                    int[] order = [0, 2, 4, 2, 7, 4, 2, 4];
                    // Moves in eighths, so s / 2 walks through the eight entries once per bar, and
                    // s % 4 sends the notes to alternate sides.
                    for (int s = 0; s < 16; s += 2)
                        Synth.Note(mix.Arp, 2, song.FrameAtBar(bar, s), song.StepSeconds, song.DegreeToMidi(baseDeg + order[s / 2]), 0.08f, s % 4 == 0 ? -0.35f : 0.35f, pluck, (uint)(bar * 16 + s));
                }
                Effects.PingPong(mix.Arp, song.StepSeconds * 3f, 0.35f, 0.3f);
            });
        return mix.Finish("music-menu-drift");
    }
}
