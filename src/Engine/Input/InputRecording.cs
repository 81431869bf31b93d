/*
 * Turns per-frame device state into a line-based text recording and back. The recorder writes a
 * header when constructed, then builds one JSON object per frame in a memory buffer and passes it
 * to the file as a finished line. The replayer loads the whole file, indexes its lines and parses
 * every frame once into a scratch state to check it; ReadFrame later parses the same bytes again
 * into the caller's state. Both sides rely on RawInputState.Reset matching what the recorder
 * leaves out, so a new field needs the same default in all three places.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Steelshift.Engine;

// Recording format, one JSON object per line:
//   {"format":1,"seed":1234}                       header
//   {"dt":0.016666668,"mouse":[412,300],"keys":["W","LeftShift"],"delta":[3,-1],"wheel":1,
//    "buttons":[0],"pad":{"axes":{"LeftX":0.5},"buttons":["A"]},"focused":false}
// Fields other than dt and mouse appear only when they differ from "nothing pressed, focused,
// no gamepad". Keys and buttons are written by name so recordings survive renumbering.

/// <summary>Writes each frame's device state and unscaled delta time to a file, for replaying a session exactly.</summary>
public sealed class InputRecorder : IDisposable
{
    /// <summary>
    /// ReadHeader accepts only this exact value, so raising it makes existing recordings
    /// unreadable. ParseFrame skips fields it doesn't know, so an extra optional field can be added
    /// without raising it.
    /// </summary>
    public const int FormatVersion = 1;

    /// <summary>
    /// Indexed by the numeric Key value and encoded once, so WriteFrame neither formats nor escapes
    /// names per frame.
    /// </summary>
    static readonly JsonEncodedText[] KeyNames = BuildKeyNames();
    /// <summary>
    /// The index serves as the enum value. That holds because GamepadButton and GamepadAxis count
    /// up from 0 without gaps; giving a member an explicit value that leaves a gap would pair
    /// states with the wrong names.
    /// </summary>
    static readonly JsonEncodedText[] PadButtonNames = Array.ConvertAll(Enum.GetNames<GamepadButton>(), n => JsonEncodedText.Encode(n));
    static readonly JsonEncodedText[] PadAxisNames = Array.ConvertAll(Enum.GetNames<GamepadAxis>(), n => JsonEncodedText.Encode(n));

    readonly FileStream _stream;
    /// <summary>
    /// Holds the one line being built. The JSON writer targets this buffer, not the file, so the
    /// file receives a line only once its object is complete.
    /// </summary>
    readonly ArrayBufferWriter<byte> _buffer = new(1024);
    readonly Utf8JsonWriter _writer;
    bool _disposed;

    /// <summary>
    /// Creates missing folders and replaces a recording already at the path, while letting other
    /// processes read it during the session. The header goes out at once, so a session with no
    /// frames still leaves a file the replayer accepts.
    /// </summary>
    public InputRecorder(string path, ulong seed)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = Path.GetFullPath(path);
        Seed = seed;
        try
        {
            string? folder = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            _stream = new FileStream(FilePath, FileMode.Create, FileAccess.Write, FileShare.Read, 16384);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Gives callers one exception type with the full path in it; a denied access would
            // otherwise surface as UnauthorizedAccessException, which isn't an IOException.
            throw new IOException($"Input recording '{FilePath}' cannot be written: {ex.Message}", ex);
        }
        _writer = new Utf8JsonWriter(_buffer);

        _writer.WriteStartObject();
        _writer.WriteNumber("format", FormatVersion);
        _writer.WriteNumber("seed", seed);
        _writer.WriteEndObject();
        EmitLine();
    }

    public string FilePath { get; }
    public ulong Seed { get; }
    public int FrameCount { get; private set; }

    public void WriteFrame(RawInputState state, float unscaledDeltaTime)
    {
        ArgumentNullException.ThrowIfNull(state);
        ObjectDisposedException.ThrowIf(_disposed, this);
        var w = _writer;
        w.WriteStartObject();
        // JSON has no NaN or infinity and the writer throws on them. This is the one float that
        // needs the check here, because RawInputState already stores its non-finite values as 0.
        w.WriteNumber("dt", float.IsFinite(unscaledDeltaTime) ? unscaledDeltaTime : 0f);
        w.WriteStartArray("mouse");
        w.WriteNumberValue(state.MousePosition.X);
        w.WriteNumberValue(state.MousePosition.Y);
        w.WriteEndArray();

        var keys = state.Keys;
        if (keys.Contains(true))
        {
            w.WriteStartArray("keys");
            // SetKey accepts values between the named keys, such as 33, and these have no name to
            // write. They are skipped, since an empty name would make the replayer reject the
            // line. Key.W is 119, so slot 119 yields "W".
            for (int i = 0; i < keys.Length; i++)
                if (keys[i] && KeyNames[i].EncodedUtf8Bytes.Length > 0) w.WriteStringValue(KeyNames[i]);
            w.WriteEndArray();
        }
        if (state.MouseDelta != default)
        {
            w.WriteStartArray("delta");
            w.WriteNumberValue(state.MouseDelta.X);
            w.WriteNumberValue(state.MouseDelta.Y);
            w.WriteEndArray();
        }
        if (state.WheelDelta != 0) w.WriteNumber("wheel", state.WheelDelta);
        var buttons = state.MouseButtons;
        if (buttons.Contains(true))
        {
            w.WriteStartArray("buttons");
            // Mouse buttons have no enum, so the index itself is written: left out when released,
            // 0 to 4 when held.
            for (int i = 0; i < buttons.Length; i++)
                if (buttons[i]) w.WriteNumberValue(i);
            w.WriteEndArray();
        }
        // An idle but connected pad still writes "pad" with empty "axes" and "buttons", because
        // the presence of the object is what tells the replayer a pad is connected. Axis and
        // button values of a disconnected pad are not recorded.
        if (state.GamepadConnected)
        {
            w.WriteStartObject("pad");
            w.WriteStartObject("axes");
            var axes = state.GamepadAxes;
            for (int i = 0; i < axes.Length; i++)
                if (axes[i] != 0) w.WriteNumber(PadAxisNames[i], axes[i]);
            w.WriteEndObject();
            w.WriteStartArray("buttons");
            var pad = state.GamepadButtons;
            for (int i = 0; i < pad.Length; i++)
                if (pad[i]) w.WriteStringValue(PadButtonNames[i]);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        if (!state.WindowFocused) w.WriteBoolean("focused", false);
        w.WriteEndObject();
        EmitLine();
        // Counted only after the line is written, so a failed write doesn't add a frame. The
        // header isn't included.
        FrameCount++;
    }

    /// <summary>
    /// Ends the current object as one line of the file. The writer must be flushed first, as its
    /// last bytes may not be in the buffer yet. Afterwards the buffer is emptied and the writer
    /// reset; without the reset it would refuse to start a second top-level object.
    /// </summary>
    void EmitLine()
    {
        _writer.Flush();
        _stream.Write(_buffer.WrittenSpan);
        _stream.WriteByte((byte)'\n');
        // Handing each line to the OS keeps a recording of a crash complete up to the crash.
        _stream.Flush();
        _buffer.ResetWrittenCount();
        _writer.Reset(_buffer);
    }

    /// <summary>
    /// Passes buffered bytes to the operating system without forcing them onto the disk. EmitLine
    /// already does this after each line.
    /// </summary>
    public void Flush() => _stream.Flush(flushToDisk: false);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _writer.Dispose();
        _stream.Dispose();
    }

    /// <summary>
    /// Makes a table as long as RawInputState.Keys, so WriteFrame can use one index for both.
    /// PageDown, the highest key, is 287, which gives 288 slots; those without a key keep the
    /// default, whose byte length of 0 is what WriteFrame tests.
    /// </summary>
    static JsonEncodedText[] BuildKeyNames()
    {
        var names = new JsonEncodedText[InputNames.KeyCapacity];
        for (int i = 0; i < names.Length; i++)
        {
            var name = InputNames.KeyName((Key)i);
            names[i] = name != null && i != 0 ? JsonEncodedText.Encode(name) : default;
        }
        return names;
    }
}

/// <summary>Plays a recording back into a <see cref="RawInputState"/>, one frame per <see cref="ReadFrame"/>.</summary>
public sealed class InputReplayer : IDisposable
{
    readonly byte[] _data;
    /// <summary>
    /// Parallel lists of byte offsets and lengths into _data. Entry 0 is the header and entry n is
    /// the nth frame, so frame indexes counted from 0 are one lower than line indexes.
    /// </summary>
    readonly List<int> _lineStarts = new(), _lineLengths = new();
    /// <summary>
    /// Filled by the constructor's check, one per frame and without a header entry: _deltaTimes[0]
    /// belongs to line entry 1. Keeping them lets NextDeltaTime look ahead without parsing.
    /// </summary>
    readonly List<float> _deltaTimes = new();
    int _next;

    /// <summary>Reads and checks the whole recording; throws <see cref="InvalidDataException"/> naming the bad line.</summary>
    public InputReplayer(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = Path.GetFullPath(path);
        try
        {
            _data = File.ReadAllBytes(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"Input recording '{FilePath}' cannot be read: {ex.Message}", ex);
        }

        int start = 0;
        // Runs one step past the last byte so the end of the data closes a final line that has no
        // newline. For "H\nF\n" the entries are (0,1) and (2,1); the last step finds length 0 and
        // adds nothing.
        for (int i = 0; i <= _data.Length; i++)
        {
            if (i < _data.Length && _data[i] != (byte)'\n') continue;
            int length = i - start;
            if (length > 0 && _data[start + length - 1] == (byte)'\r') length--;
            if (length > 0)
            {
                _lineStarts.Add(start);
                _lineLengths.Add(length);
            }
            start = i + 1;
        }
        if (_lineStarts.Count == 0) throw Bad(1, "the file is empty");
        ReadHeader();

        // Check every frame now so a bad recording fails before the game starts rather than midway.
        var scratch = new RawInputState();
        for (int line = 1; line < _lineStarts.Count; line++)
        {
            // The recorder ends each line with a newline, so only a last line without one can be a
            // partial write. A bad line anywhere else still fails the whole load.
            bool lastAndUnterminated = line == _lineStarts.Count - 1 && _data.Length > 0 && _data[^1] != (byte)'\n';
            try
            {
                ParseFrame(line, scratch, out float dt);
                _deltaTimes.Add(dt);
            }
            catch (InvalidDataException) when (lastAndUnterminated)
            {
                // The recording was cut off mid-line (the game died); the frames before it stand.
                _lineStarts.RemoveAt(line);
                _lineLengths.RemoveAt(line);
            }
        }
        FrameCount = _lineStarts.Count - 1;
    }

    public string FilePath { get; }
    public int FormatVersion { get; private set; }
    public ulong Seed { get; private set; }
    public int FrameCount { get; }
    public int FramesRead => _next;
    public bool IsFinished => _next >= FrameCount;

    /// <summary>Unscaled delta time of the frame last read.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Unscaled delta time of the frame the next <see cref="ReadFrame"/> returns (0 when finished), so the host can run that frame at the recorded length.</summary>
    public float NextDeltaTime => IsFinished ? 0f : _deltaTimes[_next];

    /// <summary>Fills <paramref name="state"/> with the next frame; false (state untouched) when the recording is over.</summary>
    public bool ReadFrame(RawInputState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (IsFinished) return false;
        // The + 1 steps over the header entry. The constructor has already parsed this same line,
        // so its content is known to be readable.
        ParseFrame(_next + 1, state, out _);
        DeltaTime = _deltaTimes[_next];
        _next++;
        return true;
    }

    /// <summary>Starts again from the first frame.</summary>
    public void Rewind()
    {
        _next = 0;
        DeltaTime = 0;
    }

    /// <summary>The recording is held in memory; nothing to release, but hosts treat every replay source alike.</summary>
    public void Dispose() { }

    ReadOnlySpan<byte> Line(int index) => _data.AsSpan(_lineStarts[index], _lineLengths[index]);

    void ReadHeader()
    {
        try
        {
            using var doc = JsonDocument.Parse(_data.AsMemory(_lineStarts[0], _lineLengths[0]));
            var root = doc.RootElement;
            // The kind checks come first because TryGetProperty and TryGetInt32 throw on the wrong
            // kind of element instead of returning false.
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("format", out var format)
                || format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out int version))
                throw Bad(1, "the header has no \"format\" (this is not an input recording)");
            // Checked before the seed, so a recording in another format is reported as such and
            // not as a bad seed.
            if (version != InputRecorder.FormatVersion)
                throw Bad(1, $"format {version} is not supported (this build reads format {InputRecorder.FormatVersion})");
            FormatVersion = version;
            if (!root.TryGetProperty("seed", out var seed)) Seed = 0;
            else if (seed.ValueKind == JsonValueKind.Number && seed.TryGetUInt64(out ulong s)) Seed = s;
            else throw Bad(1, $"the header's \"seed\" is not a whole number ({seed.GetRawText()})");
        }
        catch (JsonException ex)
        {
            throw Bad(1, "the header is not valid JSON: " + ex.Message);
        }
    }

    /// <summary>
    /// Overwrites the state with one line. Each branch must leave the reader on the last token of
    /// its value, so that the next Read gives either another property name or the end of the
    /// object.
    /// </summary>
    void ParseFrame(int lineIndex, RawInputState state, out float dt)
    {
        dt = 0;
        // Fields left out of the line mean their default. Without the reset, a key held in the
        // previous frame would stay held.
        state.Reset();
        var reader = new Utf8JsonReader(Line(lineIndex));
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw Bad(lineIndex + 1, "expected an object");
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals("dt"u8)) dt = ReadFloat(ref reader, lineIndex);
                else if (reader.ValueTextEquals("mouse"u8)) state.MousePosition = ReadPair(ref reader, lineIndex);
                else if (reader.ValueTextEquals("delta"u8)) state.MouseDelta = ReadPair(ref reader, lineIndex);
                else if (reader.ValueTextEquals("wheel"u8)) state.WheelDelta = ReadFloat(ref reader, lineIndex);
                else if (reader.ValueTextEquals("focused"u8))
                {
                    reader.Read();
                    state.WindowFocused = reader.GetBoolean();
                }
                else if (reader.ValueTextEquals("keys"u8))
                {
                    Expect(ref reader, JsonTokenType.StartArray, lineIndex);
                    while (reader.Read() && reader.TokenType == JsonTokenType.String)
                    {
                        if (!TryKey(ref reader, out var key)) throw Bad(lineIndex + 1, $"unknown key \"{reader.GetString()}\"");
                        state.SetKey(key, true);
                    }
                }
                else if (reader.ValueTextEquals("buttons"u8))
                {
                    // An index outside 0 to 4 is ignored by SetMouseButton, while one too large
                    // for an int throws FormatException, caught below.
                    Expect(ref reader, JsonTokenType.StartArray, lineIndex);
                    while (reader.Read() && reader.TokenType == JsonTokenType.Number) state.SetMouseButton(reader.GetInt32(), true);
                }
                else if (reader.ValueTextEquals("pad"u8))
                {
                    state.GamepadConnected = true;
                    ReadPad(ref reader, state, lineIndex);
                }
                else
                {
                    reader.Read();
                    // Skip jumps to the end of an object or array and stays put on a plain value.
                    reader.Skip(); // a field from a later build: ignore it
                }
            }
        }
        catch (JsonException ex)
        {
            // Covers malformed JSON and the static helpers' Fail, which can't name the file or
            // line themselves. Bad raises InvalidDataException, so errors thrown with it above
            // pass through these handlers unchanged.
            throw Bad(lineIndex + 1, ex.Message);
        }
        catch (InvalidOperationException ex)
        {
            // The reader's Get methods throw this when the token has the wrong type, such as
            // "focused":1.
            throw Bad(lineIndex + 1, ex.Message);
        }
        catch (FormatException ex)
        {
            // A number too big for its field (a button of 1e10).
            throw Bad(lineIndex + 1, ex.Message);
        }
    }

    static void ReadPad(ref Utf8JsonReader reader, RawInputState state, int lineIndex)
    {
        Expect(ref reader, JsonTokenType.StartObject, lineIndex);
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals("axes"u8))
            {
                Expect(ref reader, JsonTokenType.StartObject, lineIndex);
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    // Names must match the enum spelling exactly, including case, unlike key
                    // names. The index found is cast straight to the enum: "LeftTrigger" is found
                    // at 4.
                    int axis = Match(ref reader, PadAxisNames);
                    if (axis < 0) throw Fail($"unknown gamepad axis \"{reader.GetString()}\"");
                    state.SetGamepadAxis((GamepadAxis)axis, ReadFloat(ref reader, lineIndex));
                }
            }
            else if (reader.ValueTextEquals("buttons"u8))
            {
                Expect(ref reader, JsonTokenType.StartArray, lineIndex);
                while (reader.Read() && reader.TokenType == JsonTokenType.String)
                {
                    int button = Match(ref reader, PadButtonNames);
                    if (button < 0) throw Fail($"unknown gamepad button \"{reader.GetString()}\"");
                    state.SetGamepadButton((GamepadButton)button, true);
                }
            }
            else
            {
                reader.Read();
                reader.Skip();
            }
        }
    }

    static readonly string[] PadAxisNames = Enum.GetNames<GamepadAxis>();
    static readonly string[] PadButtonNames = Enum.GetNames<GamepadButton>();

    static int Match(ref Utf8JsonReader reader, string[] names)
    {
        for (int i = 0; i < names.Length; i++)
            if (reader.ValueTextEquals(names[i])) return i;
        return -1;
    }

    /// <summary>
    /// Decodes into stack memory so that no string is allocated per key. UTF-8 never yields more
    /// chars than it has bytes, so checking the byte length is enough to keep GetChars within the
    /// 32 slots. Escaped text is refused because ValueSpan holds it undecoded; recorded key names
    /// are plain letters and digits. Lookup ignores case and also takes "0" to "9" for the digit
    /// keys.
    /// </summary>
    static bool TryKey(ref Utf8JsonReader reader, out Key key)
    {
        Span<char> chars = stackalloc char[32];
        key = Key.None;
        if (reader.ValueIsEscaped || reader.ValueSpan.Length > chars.Length) return false;
        int n = Encoding.UTF8.GetChars(reader.ValueSpan, chars);
        return InputNames.TryParseKey(chars[..n], out key);
    }

    static float ReadFloat(ref Utf8JsonReader reader, int lineIndex)
    {
        reader.Read();
        if (reader.TokenType != JsonTokenType.Number) throw Fail("expected a number");
        return reader.GetSingle();
    }

    /// <summary>
    /// Accepts exactly two numbers: [412] fails on the second read and [1,2,3] on the closing
    /// bracket.
    /// </summary>
    static System.Numerics.Vector2 ReadPair(ref Utf8JsonReader reader, int lineIndex)
    {
        Expect(ref reader, JsonTokenType.StartArray, lineIndex);
        float x = ReadFloat(ref reader, lineIndex);
        float y = ReadFloat(ref reader, lineIndex);
        Expect(ref reader, JsonTokenType.EndArray, lineIndex);
        return new(x, y);
    }

    /// <summary>
    /// Advances the reader by one token before testing it, so callers must not call Read first.
    /// </summary>
    static void Expect(ref Utf8JsonReader reader, JsonTokenType type, int lineIndex)
    {
        if (!reader.Read() || reader.TokenType != type) throw Fail($"expected {type}");
    }

    static JsonException Fail(string why) => new(why);

    InvalidDataException Bad(int lineNumber, string why) =>
        new($"Input recording '{FilePath}', line {lineNumber.ToString(CultureInfo.InvariantCulture)}: {why}");
}
