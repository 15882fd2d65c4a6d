/*
 * Turns a YAML score in gamelan cipher notation into a loop of float samples that joins up with
 * its own start. Parse reads the scale and instruments first, because tracks need both to turn
 * tokens into frequencies, then the parts and the form; PlaceParts finally writes the strokes,
 * with their beats in the loop, into each instrument's Events. Render starts from that: Score
 * reduces the strokes to distinct notes, GamelanVoices renders these in parallel, and MixWrapped
 * adds them in one after another. Reverb and levelling come last, over the finished loop. Stoppers
 * goes by position in Events, so their time order must be kept.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Klono.Platform;

internal struct MusicStroke
{
    /// <summary>
    /// Counted from the start of the loop. ReadToken leaves it at 0 and PlaceParts fills it in.
    /// </summary>
    public double Beat;

    /// <summary>A "0": the instrument is silenced by hand here.</summary>
    public bool Damp;

    /// <summary>Hz on tuned instruments; on the kendang, a pitch factor from its octave.</summary>
    public double Freq;

    /// <summary>Kendang stroke (d, t, k); zero for tuned instruments.</summary>
    public char Stroke;

    /// <summary>
    /// The factor of the accent or soft mark times the track's volume: an accented note (1.4) in a
    /// track at volume 0.5 gets 0.7.
    /// </summary>
    public double Velocity;
}

internal sealed class MusicInstrument
{
    public MusicInstrument(string name, GamelanPreset preset)
    {
        Name = name;
        Preset = preset;
    }

    public string Name { get; }
    public GamelanPreset Preset { get; }
    /// <summary>
    /// These five start from the preset, or from 1 for the volume, and the score may override them;
    /// rendering takes them from here and the rest of the sound from the preset.
    /// </summary>
    public int Octave;
    public double Volume = 1;
    public double Decay;
    public double Beat;
    /// <summary>
    /// When set, the next event of any kind silences a note; otherwise only a written 0 does.
    /// </summary>
    public bool Damp;

    /// <summary>Every stroke of the whole loop, in time order.</summary>
    public List<MusicStroke> Events = new();
}

internal sealed class MusicDescription
{
    public double Tempo;
    public int Meter = 4;
    public double Gain = 1;
    public ulong Seed;
    public double Reverb;
    public double TotalBeats;
    public List<MusicInstrument> Instruments = new();

    /// <summary>
    /// A tempo of 120 gives 0.5 s a beat.
    /// </summary>
    public double SecondsPerBeat => 60.0 / Tempo;

    /// <summary>
    /// Score and the output buffer both go by this one rounded length, so strokes wrap where the
    /// buffer ends: 64 beats at tempo 120 and 44100 Hz make 1,411,200 samples.
    /// </summary>
    public int SampleCount(int sampleRate) => (int)Math.Round(TotalBeats * SecondsPerBeat * sampleRate);
}

internal static class MusicSynth
{
    private const double MaxLoopSeconds = 300;

    // Javanese cipher notation numbers slendro 1 2 3 5 6 and pelog 1 to 7; cents above degree 1.
    private static readonly Dictionary<int, double> Slendro = new() { [1] = 0, [2] = 231, [3] = 474, [5] = 717, [6] = 955 };
    private static readonly Dictionary<int, double> Pelog = new() { [1] = 0, [2] = 120, [3] = 270, [4] = 540, [5] = 670, [6] = 785, [7] = 950 };

    private static readonly Dictionary<string, Dictionary<int, double>> Tunings = new()
    {
        ["slendro"] = Slendro,
        ["pelog"] = Pelog,
    };

    private sealed class Scale
    {
        /// <summary>
        /// The frequency in Hz that stands for ratio 1, before any octave shift.
        /// </summary>
        public double Base;
        /// <summary>
        /// Each degree's frequency relative to Base: slendro 5, at 717 cents, is 2^(717/1200),
        /// about 1.513.
        /// </summary>
        public Dictionary<int, double> Ratios = new();
    }

    /// <summary>
    /// Beat counts from the start of the track. The stroke's own Beat stays unset here, since one
    /// note may be placed many times.
    /// </summary>
    private readonly record struct TrackNote(double Beat, MusicStroke Event);

    private sealed class Track
    {
        public required MusicInstrument Instrument;
        /// <summary>
        /// Kept so that ParsePart can point at the track when its length does not fit the part.
        /// </summary>
        public required YamlNode Node;
        /// <summary>
        /// The length of one pass through the notes, before it is repeated to fill the part.
        /// </summary>
        public double Beats;
        public List<TrackNote> Notes = new();
    }

    private sealed class Part
    {
        /// <summary>
        /// The length of the longest track; the shorter ones are repeated up to it.
        /// </summary>
        public double Beats;
        public List<Track> Tracks = new();
    }

    public static MusicDescription Parse(SynthYaml yaml, YamlMappingNode root)
    {
        var top = new YamlFields(yaml, root, "a piece of music",
            "kind", "tempo", "meter", "gain", "seed", "reverb", "scale", "instruments", "parts", "form");
        var music = new MusicDescription
        {
            Tempo = yaml.Number(top.Required("tempo"), "tempo", 20, 300),
            Meter = top.Integer("meter", 4, 1, 32),
            Gain = top.Number("gain", 1, 0.05, 1),
            Seed = (ulong)top.Integer("seed", 1, 0, int.MaxValue),
            Reverb = top.Number("reverb", 0.25, 0, 1),
        };
        var scale = ParseScale(yaml, top.Required("scale"));
        var instruments = ParseInstruments(yaml, top.Required("instruments"), music);
        var partsNode = top.Required("parts");
        var (parts, order) = ParseParts(yaml, partsNode, instruments, scale, music.Meter);
        // A form replaces the written order. It may name a part more than once, and a part it
        // leaves out is not heard, though its notes have been checked all the same.
        if (top.Optional("form") is { } formNode) order = ParseForm(yaml, formNode, parts);

        double at = PlaceParts(order);
        music.TotalBeats = at;
        double seconds = at * music.SecondsPerBeat;
        // Known only once the form is laid out, since repeated parts add to the length; the error
        // points at the form if there is one, else at the parts.
        if (seconds > MaxLoopSeconds)
            throw yaml.Error(top.Optional("form") ?? partsNode, $"the loop lasts {seconds:0.#} s; at most {MaxLoopSeconds} s is allowed");
        return music;
    }

    /// <summary>The instruments by name, each also added to the music.</summary>
    private static Dictionary<string, MusicInstrument> ParseInstruments(SynthYaml yaml, YamlNode instrumentNode, MusicDescription music)
    {
        var instruments = new Dictionary<string, MusicInstrument>(StringComparer.Ordinal);
        if (instrumentNode is not YamlMappingNode instrumentMap || instrumentMap.Children.Count == 0)
            throw yaml.Error(instrumentNode, "instruments must map names to instruments, such as 'saron: {type: saron}'");
        foreach (var (key, value) in instrumentMap.Children)
        {
            string name = yaml.Text(key, "an instrument name");
            var instrument = ParseInstrument(yaml, name, value);
            instruments[name] = instrument;
            // The position in this list matters later: NoteKey refers to an instrument by its
            // index, and Score draws its random numbers in this order.
            music.Instruments.Add(instrument);
        }
        return instruments;
    }

    /// <summary>The parts by name, and in the order written (the form when there is none).</summary>
    private static (Dictionary<string, Part> Parts, List<Part> Order) ParseParts(SynthYaml yaml, YamlNode partsNode,
        Dictionary<string, MusicInstrument> instruments, Scale scale, int meter)
    {
        if (partsNode is not YamlMappingNode partMap || partMap.Children.Count == 0)
            throw yaml.Error(partsNode, "parts must map part names to their tracks");
        var parts = new Dictionary<string, Part>(StringComparer.Ordinal);
        var order = new List<Part>();
        foreach (var (key, value) in partMap.Children)
        {
            var part = ParsePart(yaml, yaml.Text(key, "a part name"), value, instruments, scale, meter);
            parts[yaml.Text(key, "a part name")] = part;
            order.Add(part);
        }
        return (parts, order);
    }

    /// <summary>The parts in the order the form plays them.</summary>
    private static List<Part> ParseForm(SynthYaml yaml, YamlNode formNode, Dictionary<string, Part> parts)
    {
        var list = yaml.List(formNode, "form");
        if (list.Children.Count == 0)
            throw yaml.Error(formNode, "form must name at least one part");
        var order = new List<Part>();
        foreach (var item in list.Children)
        {
            string name = yaml.Text(item, "a part name in form");
            if (!parts.TryGetValue(name, out var part))
                throw yaml.Error(item, $"there is no part named '{name}'; parts are: {string.Join(", ", parts.Keys)}");
            order.Add(part);
        }
        return order;
    }

    /// <summary>Lays the parts end to end, each track repeated to fill its part, into the instruments' strokes; the loop's length in beats.</summary>
    private static double PlaceParts(List<Part> order)
    {
        double at = 0;
        foreach (var part in order)
        {
            foreach (var track in part.Tracks)
            {
                // ParsePart has made sure this is a whole number to within 1e-9, so rounding only
                // removes floating-point error: a 4-beat track in a 16-beat part is laid down 4
                // times.
                int repeats = (int)Math.Round(part.Beats / track.Beats);
                for (int r = 0; r < repeats; r++)
                {
                    foreach (var note in track.Notes)
                    {
                        // MusicStroke is a struct, so this is a copy; setting its beat leaves the
                        // track's note as it was for the next repeat.
                        var e = note.Event;
                        // In a part that starts at beat 16, the second pass (r = 1) of a 4-beat
                        // track puts its note at beat 2 on 16 + 4 + 2 = 22.
                        e.Beat = at + r * track.Beats + note.Beat;
                        track.Instrument.Events.Add(e);
                    }
                }
            }

            at += part.Beats;
        }
        return at;
    }

    private static Scale ParseScale(SynthYaml yaml, YamlNode node)
    {
        var f = new YamlFields(yaml, node, "scale", "tuning", "base", "cents", "ratios");
        var scale = new Scale { Base = yaml.Number(f.Required("base"), "base", 30, 2000) };
        var tuning = f.Optional("tuning");
        var cents = f.Optional("cents");
        var ratios = f.Optional("ratios");
        // Counts how many of the three ways to give the scale are present; none, or two at once,
        // is refused because the choice would be unclear.
        int given = (tuning is null ? 0 : 1) + (cents is null ? 0 : 1) + (ratios is null ? 0 : 1);
        if (given != 1)
            throw yaml.Error(node, "scale needs exactly one of 'tuning' (slendro or pelog), 'cents' or 'ratios'");

        if (tuning is not null)
        {
            foreach (var (degree, c) in yaml.Choice(tuning, "tuning", Tunings))
                scale.Ratios[degree] = Math.Pow(2, c / 1200);
            return scale;
        }

        bool inCents = cents is not null;
        // Exactly one of the two is set at this point, given the count above and the return for a
        // named tuning.
        var steps = (cents ?? ratios)!;
        string what = inCents ? "cents" : "ratios";
        var entries = ScaleSteps(yaml, steps, what);
        if (entries.Count is < 2 or > 9)
            throw yaml.Error(steps, $"a scale needs 2 to 9 degrees, not {entries.Count}");
        // Below the smallest ratio allowed, which is 1, so the first degree passes the test for
        // rising values.
        double last = -1;
        // A mapping may list its degrees in any order, so they are sorted before being compared
        // with their neighbours.
        foreach (var (degree, value) in entries.OrderBy(e => e.Degree))
        {
            // Both upper limits lie just short of an octave (1200 cents, ratio 2), because going
            // higher is the job of the octave marks.
            double ratio = inCents ? Math.Pow(2, yaml.Number(value, what, 0, 1199.99) / 1200) : yaml.Number(value, what, 1, 1.9999);
            if (ratio <= last)
                throw yaml.Error(value, $"scale degrees must rise with their numbers; degree {degree} is not above the one before");
            last = ratio;
            scale.Ratios[degree] = ratio;
        }

        return scale;
    }

    /// <summary>A scale's steps by degree: a list counts from degree 1, a mapping names its degrees.</summary>
    private static List<(int Degree, YamlNode Value)> ScaleSteps(SynthYaml yaml, YamlNode steps, string what)
    {
        var entries = new List<(int Degree, YamlNode Value)>();
        if (steps is YamlSequenceNode seq)
        {
            // Lists longer than 9 get through here and are refused by the count in ParseScale.
            for (int i = 0; i < seq.Children.Count; i++)
                entries.Add((i + 1, seq.Children[i]));
        }
        else if (steps is YamlMappingNode map)
        {
            // A mapping can leave degrees out, as slendro has no 4. They end at 9 because a note
            // spells its degree with a single digit.
            foreach (var (key, value) in map.Children)
                entries.Add((yaml.Integer(key, "a scale degree", 1, 9), value));
        }
        else
        {
            throw yaml.Error(steps, $"{what} must be a list, or a mapping from degree to value");
        }
        return entries;
    }

    private static MusicInstrument ParseInstrument(SynthYaml yaml, string name, YamlNode node)
    {
        var f = new YamlFields(yaml, node, $"instrument '{name}'", "type", "octave", "volume", "decay", "beat", "damp");
        // The preset is shared by every instrument of its type, so overrides go into the new
        // MusicInstrument and the preset stays untouched. A written octave replaces the preset's
        // instead of adding to it: octave 0 on a gong, whose preset says -2, raises it two
        // octaves.
        var preset = yaml.Choice(f.Required("type"), "type", GamelanPreset.All);
        return new MusicInstrument(name, preset)
        {
            Octave = f.Integer("octave", preset.Octave, -4, 4),
            Volume = f.Number("volume", 1, 0, 4),
            Decay = f.Number("decay", preset.Decay, 0.05, 30),
            Beat = f.Number("beat", preset.Beat, 0, 20),
            Damp = f.Flag("damp", preset.Damp),
        };
    }

    private static Part ParsePart(SynthYaml yaml, string name, YamlNode node, Dictionary<string, MusicInstrument> instruments, Scale scale, int meter)
    {
        if (node is not YamlMappingNode map || map.Children.Count == 0)
            throw yaml.Error(node, $"part '{name}' must map instrument names to their notes");
        var part = new Part();
        foreach (var (key, value) in map.Children)
        {
            string instrumentName = yaml.Text(key, "an instrument name");
            if (!instruments.TryGetValue(instrumentName, out var instrument))
                throw yaml.Error(key, $"there is no instrument named '{instrumentName}'; instruments are: {string.Join(", ", instruments.Keys)}");
            var track = ParseTrack(yaml, instrument, value, scale, meter);
            part.Tracks.Add(track);
            part.Beats = Math.Max(part.Beats, track.Beats);
        }

        // Needs a second loop, since the part's length is known only after its last track. A
        // 6-beat track in a 16-beat part would fit 2.67 times and is refused. A track cannot last
        // 0 beats here, as ReadNoteLine refuses a line without notes.
        foreach (var track in part.Tracks)
        {
            double times = part.Beats / track.Beats;
            if (Math.Abs(times - Math.Round(times)) > 1e-9)
                throw yaml.Error(track.Node,
                    $"the {track.Instrument.Name} track lasts {SynthYaml.Show(track.Beats)} beats, which does not fit a whole number of times into part '{name}' ({SynthYaml.Show(part.Beats)} beats)");
        }

        return part;
    }

    private static Track ParseTrack(SynthYaml yaml, MusicInstrument instrument, YamlNode node, Scale scale, int meter)
    {
        var track = new Track { Instrument = instrument, Node = node };
        double step = 1;
        double volume = 1;
        var notes = node;
        // The long form of a track, with a step and volume of its own; a bare text or list keeps
        // one beat a note at volume 1.
        if (node is YamlMappingNode)
        {
            var f = new YamlFields(yaml, node, $"the {instrument.Name} track", "notes", "step", "volume");
            step = f.Number("step", 1, 1.0 / 64, 64);
            volume = f.Number("volume", 1, 0, 4);
            notes = f.Required("notes");
        }

        var pieces = NoteLines(yaml, notes);
        // Several lines count as barred even without a bar line in them, so looking for '|' in the
        // first line is enough when it is the only one. NoteLines does not return an empty list.
        bool barred = pieces.Count > 1 || pieces[0].Value!.Contains('|');
        var reading = new TrackReading(track, scale, meter, step, volume, barred);
        double beat = 0;
        // The beat runs on from line to line, so the lines of a list follow each other in time.
        foreach (var piece in pieces)
            beat = ReadNoteLine(yaml, piece, beat, reading);

        track.Beats = beat;
        // Without bar lines only the whole length can be checked: in a meter of 4 with step 0.5, 8
        // notes last 4 beats and pass, while 6 notes last 3 and fail. Barred tracks have had each
        // bar checked already.
        if (!barred)
        {
            double bars = beat / meter;
            if (Math.Abs(bars - Math.Round(bars)) > 1e-9)
                throw yaml.Error(notes, $"the {instrument.Name} track lasts {SynthYaml.Show(beat)} beats, which is not a whole number of {meter}-beat bars");
        }

        return track;
    }

    /// <summary>What reading a track's lines of notes goes by.</summary>
    private readonly record struct TrackReading(Track Track, Scale Scale, int Meter, double Step, double Volume, bool Barred);

    /// <summary>A track's notes as lines of text: one text, or a list of them.</summary>
    private static List<YamlScalarNode> NoteLines(SynthYaml yaml, YamlNode notes)
    {
        var pieces = new List<YamlScalarNode>();
        if (notes is YamlSequenceNode seq && seq.Children.Count > 0)
        {
            foreach (var child in seq.Children)
            {
                // The returned text is not used; the node itself is kept because error messages
                // need its position in the file.
                yaml.Text(child, "a line of notes");
                pieces.Add((YamlScalarNode)child);
            }
        }
        else if (notes is YamlScalarNode s && !SynthYaml.IsNull(s))
        {
            pieces.Add(s);
        }
        else
        {
            throw yaml.Error(notes, $"notes must be text such as \"3 5 3 2\" or a list of such lines, not {SynthYaml.Describe(notes)}");
        }
        return pieces;
    }

    /// <summary>Reads one line of notes into the track from <paramref name="beat"/> on, each bar held to the meter; the beat after it.</summary>
    private static double ReadNoteLine(SynthYaml yaml, YamlScalarNode piece, double beat, TrackReading r)
    {
        string text = piece.Value!;
        int line = (int)piece.Start.Line;
        var columns = new NoteColumns(piece);

        double barStart = beat;
        // Column of the bar's first note, for error messages; -1 means that the bar has no note
        // yet.
        int barColumn = -1;
        // Tells two bar lines in a row, which is an error, from a bar line that merely opens the
        // text.
        bool lastWasBar = false;
        bool anyNote = false;
        int i = 0;
        while (true)
        {
            while (i < text.Length && char.IsWhiteSpace(text[i]))
                i++;
            bool atEnd = i >= text.Length;
            if (atEnd || text[i] == '|')
            {
                // In "| 3 5 3 2 | 6 5 3 2 |" the first bar line finds no notes and passes, the
                // next two each check a bar of 4, and the end of the text after the last one has
                // nothing left to check. The end also closes a bar that has no closing line, so a
                // bar cannot run on into the next line of notes.
                if (barColumn >= 0)
                    CheckBar(yaml, r, line, barColumn, beat - barStart);
                else if (!atEnd && lastWasBar)
                    throw yaml.Error(line, columns.At(i), "an empty bar: put notes, '.' or 0 between the bar lines");

                if (atEnd)
                    break;
                i++;
                lastWasBar = true;
                barStart = beat;
                barColumn = -1;
                continue;
            }

            // A token ends at white space or a bar line, so "2|3" is read as two notes with a bar
            // line between them.
            int start = i;
            while (i < text.Length && !char.IsWhiteSpace(text[i]) && text[i] != '|')
                i++;
            if (barColumn < 0)
                barColumn = columns.At(start);
            // A '.' gives null: no stroke is stored, so the note before goes on ringing, but the
            // beat below still moves on by a step.
            if (ReadToken(yaml, text.Substring(start, i - start), line, columns.At(start), r.Track.Instrument, r.Scale, r.Volume) is { } e)
                r.Track.Notes.Add(new TrackNote(beat, e));
            beat += r.Step;
            lastWasBar = false;
            anyNote = true;
        }

        // Also catches a text of a lone bar line, and so keeps the length of a track above zero.
        if (!anyNote)
            throw yaml.Error(piece, "a line of notes with no notes in it");
        return beat;
    }

    /// <summary>The file's column of each character of a line of notes.</summary>
    private readonly struct NoteColumns(YamlScalarNode piece)
    {
        // Columns are exact for one-line scalars; for a block that spans lines, point at its start.
        private readonly bool exact = piece.Start.Line == piece.End.Line && piece.Style is ScalarStyle.Plain or ScalarStyle.SingleQuoted or ScalarStyle.DoubleQuoted;
        /// <summary>
        /// A quoted scalar starts at its quote mark, so its first character stands one column
        /// further on.
        /// </summary>
        private readonly int first = (int)piece.Start.Column + (piece.Style is ScalarStyle.Plain ? 0 : 1);
        private readonly int start = (int)piece.Start.Column;

        public int At(int i) => exact ? first + i : start;
    }

    /// <summary>Where bars are written, each one lasts the meter.</summary>
    private static void CheckBar(SynthYaml yaml, TrackReading r, int line, int barColumn, double length)
    {
        // The tolerance is for steps that binary fractions cannot hold exactly: ten steps of 0.1
        // do not add up to exactly 1. Unbarred tracks are left to the check of their whole length
        // in ParseTrack.
        if (r.Barred && Math.Abs(length - r.Meter) > 1e-9)
            throw yaml.Error(line, barColumn,
                $"this bar lasts {SynthYaml.Show(length)} beats, but the meter is {r.Meter} (step {SynthYaml.Show(r.Step)} beats a note)");
    }

    /// <summary>One note of cipher notation: 5, 6' (up an octave), 2, (down), 3! (accent), 1? (soft), . (let ring), 0 (damp), d t k (kendang).</summary>
    private static MusicStroke? ReadToken(SynthYaml yaml, string token, int line, int column, MusicInstrument instrument, Scale scale, double volume)
    {
        if (token == ".")
            return null;
        // Valid on tuned instruments and kendang alike, so it comes before the checks that tell
        // them apart. It makes no sound of its own, but Stoppers uses it to end earlier notes.
        if (token == "0")
            return new MusicStroke { Damp = true };

        bool drum = instrument.Preset.Style == GamelanStyle.Drum;
        if (!TrySpell(token, out int degree, out char stroke, out int octave, out double velocity))
            throw yaml.Error(line, column,
                $"'{token}' is not a note; write a degree such as 5, 6' (higher) or 2, (lower), '.' to let ring, 0 to damp, or d t k for kendang");
        if (drum && stroke == '\0')
            throw yaml.Error(line, column, $"{instrument.Name} is a kendang: it plays strokes d, t and k, not scale degrees");
        if (!drum && stroke != '\0')
            throw yaml.Error(line, column, $"{instrument.Name} is tuned: write scale degrees, not kendang strokes");
        if (Math.Abs(octave) > 3)
            throw yaml.Error(line, column, "a note may move at most 3 octaves up or down");

        var e = new MusicStroke { Stroke = stroke, Velocity = velocity * volume };
        if (drum)
        {
            // Drum strokes have fixed frequencies, so this is a factor on them: octave 1 doubles
            // the pitch, octave 0 leaves it.
            e.Freq = Math.Pow(2, instrument.Octave);
            return e;
        }

        if (!scale.Ratios.TryGetValue(degree, out double ratio))
            throw yaml.Error(line, column, $"degree {degree} is not in this scale, which has {string.Join(" ", scale.Ratios.Keys.Order())}");
        // With a base of 280 Hz in slendro, 5' on an instrument at octave 0 is 280 * 1.513 * 2,
        // about 847 Hz.
        e.Freq = scale.Base * ratio * Math.Pow(2, octave + instrument.Octave);
        if (e.Freq is < 20 or > 12000)
            throw yaml.Error(line, column, $"'{token}' on {instrument.Name} would sound at {e.Freq:0} Hz, outside 20 to 12000 Hz");
        return e;
    }

    /// <summary>A note's spelling: a degree and its octave marks, or a kendang stroke, then an accent or a soft mark.</summary>
    private static bool TrySpell(string token, out int degree, out char stroke, out int octave, out double velocity)
    {
        // Counts the characters understood so far; the spelling is good only if it ends up at the
        // token's length.
        int i = 0;
        // ReadNoteLine cuts tokens of at least one character, so there is a first one to read.
        char first = token[0];
        degree = 0;
        stroke = '\0';
        octave = 0;
        if (first is >= '1' and <= '9')
        {
            degree = first - '0';
            i = 1;
            // Marks add up, so 6'' is two octaves up and a ' with a , cancels out. ReadToken
            // limits the sum.
            while (i < token.Length && token[i] is '\'' or ',')
                octave += token[i++] == '\'' ? 1 : -1;
        }
        else if (first is 'd' or 't' or 'k')
        {
            stroke = first;
            i = 1;
        }

        velocity = 1;
        // Takes one mark at most, and only after the octave marks: 6'! is read in full, while 3!!
        // and 3!' leave a character over and fail below.
        if (i > 0 && i < token.Length && token[i] is '!' or '?')
            velocity = token[i++] == '!' ? 1.4 : 0.55;
        return i > 0 && i == token.Length;
    }

    /// <summary>
    /// Holds what shapes a rendered note, and compares by value so that equal strokes share one
    /// buffer. Loudness is left out on purpose: it is applied while mixing, so a soft and an
    /// accented stroke can use the same note.
    /// </summary>
    private readonly record struct NoteKey(int Instrument, double Freq, char Stroke, int Length, int DampAt);

    public static float[] Render(MusicDescription music, int sampleRate, bool normalise = true)
    {
        int total = music.SampleCount(sampleRate);
        var (keys, strokes) = Score(music, sampleRate, total);

        // Notes are independent of each other, so rendering them side by side changes no sample.
        var notes = new float[keys.Count][];
        Parallel.For(0, keys.Count, k => notes[k] = RenderNote(music.Instruments[keys[k].Instrument], keys[k], sampleRate));

        var output = new float[total];
        // Done on one thread, unlike the rendering, because overlapping notes add into the same
        // samples.
        foreach (var (note, at, gain) in strokes)
            MixWrapped(output, notes[note], at, gain);
        if (music.Reverb > 0)
            LoopReverb.Apply(output, music.Reverb, sampleRate);
        // Comes after the reverb so that the level takes in the sound it adds. Without it the
        // plain sum is returned, whatever its peak.
        if (normalise)
            SynthWaves.Normalise(output, music.Gain);
        return output;
    }

    /// <summary>
    /// The distinct notes of the loop and every stroke of one of them: where it sounds and how loud.
    /// Gamelan repeats itself a lot: each distinct note is rendered once and mixed in wherever it sounds.
    /// </summary>
    private static (List<NoteKey> Keys, List<(int Note, int At, float Gain)> Strokes) Score(MusicDescription music, int sampleRate, int total)
    {
        double samplesPerBeat = music.SecondsPerBeat * sampleRate;
        // One generator is drawn from in score order, outside the parallel rendering, so the order
        // in which threads finish cannot change the loudness of a stroke.
        var random = new SynthRandom(music.Seed);
        var distinct = new Dictionary<NoteKey, int>();
        var keys = new List<NoteKey>();
        var strokes = new List<(int Note, int At, float Gain)>();
        for (int ii = 0; ii < music.Instruments.Count; ii++)
        {
            var instrument = music.Instruments[ii];
            var events = instrument.Events;
            var preset = instrument.Preset;
            // A flute has no decay to end its notes, so its next event stops it even where the
            // instrument's damp is off.
            int[] stopper = Stoppers(events, instrument.Damp || preset.Style == GamelanStyle.Held);
            int release = Release(preset, sampleRate);
            // The length of a note that nothing cuts short: the whole loop for a flute, the decay
            // time for the others, so 3 s at 44100 Hz is 132,300 samples.
            int natural = preset.Style == GamelanStyle.Held ? total : (int)(instrument.Decay * sampleRate);

            for (int j = 0; j < events.Count; j++)
            {
                var e = events[j];
                // A damp takes effect only through the stopper of the strokes before it.
                if (e.Damp)
                    continue;
                var (length, dampAt) = stopper[j] >= 0
                    ? Stopped(events[stopper[j]].Beat - e.Beat, music.TotalBeats, samplesPerBeat, natural, release)
                    : (natural, -1);

                var key = new NoteKey(ii, e.Freq, e.Stroke, length, dampAt);
                if (!distinct.TryGetValue(key, out int note))
                {
                    note = keys.Count;
                    distinct[key] = note;
                    keys.Add(key);
                }

                // A touch of unevenness so repeated strokes don't sound stamped out.
                double gain = e.Velocity * instrument.Volume * preset.Level * (1 + 0.05 * random.NextSigned());
                // A beat close to the loop's end can round up to total, which lies one past the
                // last sample; the remainder brings it back to 0.
                strokes.Add((note, (int)(Math.Round(e.Beat * samplesPerBeat) % total), (float)gain));
            }
        }
        return (keys, strokes);
    }

    /// <summary>A note's length and where it is damped, when what silences it comes before it would ring out (across the loop's end too).</summary>
    private static (int Length, int DampAt) Stopped(double gapBeats, double totalBeats, double samplesPerBeat, int natural, int release)
    {
        // Zero or less means that the stopper comes after the loop has started again: a note at
        // beat 14 stopped at beat 2 of a 16-beat loop has 2 - 14 + 16 = 4 beats. A lone stroke
        // that stops itself has a gap of 0 and so gets the whole loop.
        if (gapBeats <= 0)
            gapBeats += totalBeats;
        int gap = (int)Math.Round(gapBeats * samplesPerBeat);
        // For a saron at 44100 Hz, a gap of 22,050 samples plus a release of 2,205 is below the
        // natural 132,300, so the note is 24,255 long and damped at 22,050. Where the note would
        // fade out first, the gap is left out of the key, so strokes with different long gaps
        // still share one note.
        return gap + release < natural ? (gap + release, gap) : (natural, -1);
    }

    /// <summary>
    /// At least one sample, so that a stopped note is longer than its gap and the damp falls inside
    /// the buffer.
    /// </summary>
    private static int Release(GamelanPreset preset, int sampleRate) => Math.Max(1, (int)(preset.Release * sampleRate));

    private static float[] RenderNote(MusicInstrument instrument, NoteKey key, int sampleRate)
    {
        // Runs on several threads at once, so it must only read the instrument and preset; the
        // result goes into a buffer of its own.
        var preset = instrument.Preset;
        int release = Release(preset, sampleRate);
        return preset.Style switch
        {
            GamelanStyle.Drum => GamelanVoices.Drum(key.Stroke, key.Freq, key.Length, key.DampAt, release, sampleRate),
            GamelanStyle.Held => GamelanVoices.Held(preset, key.Freq, key.Length, key.DampAt, release, sampleRate),
            _ => GamelanVoices.Struck(preset, key.Freq, instrument.Decay, instrument.Beat, key.Length, key.DampAt, release, sampleRate),
        };
    }

    /// <summary>
    /// For each stroke, the index of the event that silences it (-1: it rings out). Looks past the end
    /// of the loop to its start, because the piece repeats.
    /// </summary>
    private static int[] Stoppers(List<MusicStroke> events, bool anyStrokeStops)
    {
        int n = events.Count;
        var stopper = new int[n];
        if (anyStrokeStops)
        {
            // The last event is stopped by the first, and a single event by itself, which Stopped
            // then reads as a full loop.
            for (int j = 0; j < n; j++)
                stopper[j] = (j + 1) % n;
            return stopper;
        }

        int next = -1;
        // Walking backwards, next is the nearest damp still to come. The first pass only finds the
        // earliest damp of the loop, which is what follows the last events after the wrap; the
        // second writes the answers. For the events 5, 0, 3 the first pass ends with next = 1, so
        // both the 3 and the 5 get 1. With no damp at all, next stays -1.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int j = n - 1; j >= 0; j--)
            {
                if (pass == 1)
                    stopper[j] = next == j ? -1 : next;
                // Set after the stopper is written, so that a damp counts for the events before it
                // and not for itself.
                if (events[j].Damp)
                    next = j;
            }
        }

        return stopper;
    }

    /// <summary>Adds a note into the loop; whatever runs past the end comes back in at the start.</summary>
    private static void MixWrapped(float[] output, float[] note, int at, float gain)
    {
        int n = output.Length;
        int pos = at;
        int i = 0;
        while (i < note.Length)
        {
            // As much as fits before the loop's end, after which pos returns to 0. A note may go
            // round more than once: 2,500 samples from 900 in a loop of 1,000 go in as 100, 1,000,
            // 1,000 and 400.
            int chunk = Math.Min(note.Length - i, n - pos);
            AddScaled(output.AsSpan(pos, chunk), note.AsSpan(i, chunk), gain);
            i += chunk;
            pos = 0;
        }
    }

    /// <summary>
    /// Both spans must have the same length, as MixWrapped cuts them, because the loops are bounded
    /// by the first one only.
    /// </summary>
    private static void AddScaled(Span<float> into, ReadOnlySpan<float> from, float gain)
    {
        int k = 0;
        if (Vector.IsHardwareAccelerated)
        {
            // The cast covers whole vectors only. With 8 floats to a vector, 100 samples give 12
            // vectors, and the loop at the end adds the 4 samples left over.
            var into4 = MemoryMarshal.Cast<float, Vector<float>>(into);
            var from4 = MemoryMarshal.Cast<float, Vector<float>>(from);
            for (int v = 0; v < into4.Length; v++)
                into4[v] += from4[v] * gain;
            k = into4.Length * Vector<float>.Count;
        }

        for (; k < into.Length; k++)
            into[k] += from[k] * gain;
    }
}
