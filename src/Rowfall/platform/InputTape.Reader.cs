/*
 * Decodes the packed frame bytes into one frame of input at a time. Next either takes a repeat
 * from a run or reads a flag byte and the values it names; whatever the flags leave out keeps its
 * value from the frame before, so frames can only be read forward. Key presses and UI events last
 * a single frame. Feed passes the current state to an engine, so each Next comes before its Feed.
 */
using System.Buffers.Binary;
using Microsoft.Xna.Framework;

namespace Rowfall.Platform;

// Reading a tape back, frame by frame.
public sealed partial class InputTape
{
    /// <summary>Walks the frames of a tape; <see cref="Next"/> feeds one frame's input to an engine.</summary>
    public sealed class Reader
    {
        /// <summary>
        /// The tape's own buffer, not a copy: further recording writes past _length or into a new
        /// array, but recording after a Reset overwrites bytes still to be read here.
        /// </summary>
        private readonly byte[] _bytes;
        private readonly int _length;
        /// <summary>
        /// 255 slots hold the largest count one byte can give, so Next fills it without a bounds
        /// check.
        /// </summary>
        private readonly Key[] _keys = new Key[byte.MaxValue];
        private readonly bool[] _held = new bool[s_keyCount];
        private PadSample _pad;
        private string? _padName;
        private readonly (UiEventKind Kind, Vector2 Point, float Value)[] _ui = new (UiEventKind, Vector2, float)[byte.MaxValue];
        private int _uiCount;
        private int _at;
        /// <summary>
        /// Repeats still owed after the current frame; while above zero, Next reads no bytes.
        /// </summary>
        private int _run;
        private float _dt;
        private PointerSample _pointer;
        private int _keyCount;

        internal Reader(byte[] bytes, int length, int frames)
        {
            _bytes = bytes;
            _length = length;
            Remaining = frames;
        }

        public int Remaining { get; private set; }

        public float Dt => _dt;

        public PointerSample Pointer => _pointer;

        /// <summary>
        /// A view of the reused array: the next call to Next overwrites it.
        /// </summary>
        public ReadOnlySpan<Key> Keys => new(_keys, 0, _keyCount);

        public ReadOnlySpan<bool> Held => _held;

        public PadSample Pad => _pad;

        public string? PadName => _padName;

        /// <summary>Moves to the next frame; false at the end. Throws <see cref="InvalidDataException"/> on bytes
        /// that are no tape.</summary>
        public bool Next()
        {
            // The frame count ends the tape, not the bytes: leftover bytes are ignored, missing
            // ones throw.
            if (Remaining == 0)
                return false;
            Remaining--;
            _keyCount = 0;
            _uiCount = 0;
            if (_run > 0)
            {
                _run--;
                return true;
            }
            byte b = Byte();
            if ((b & RunBit) != 0)
            {
                // The byte holds the run's length less one: 60 equal frames are stored as 0x80 |
                // 59, this call is the first and 59 more follow.
                _run = b & (MaxRun - 1);
                return true;
            }
            // The blocks must be read in the order Append writes them, as nothing in the bytes
            // marks where one begins.
            if ((b & DtFlag) != 0)
                _dt = Float();
            if ((b & PointerFlag) != 0)
            {
                byte state = Byte();
                _pointer = new PointerSample((state & 1) != 0, new Vector2(Float(), Float())) { Canceled = (state & 2) != 0 };
            }
            if ((b & KeysFlag) != 0)
            {
                _keyCount = Byte();
                for (int i = 0; i < _keyCount; i++)
                    _keys[i] = (Key)Byte();
            }
            if ((b & HeldFlag) != 0)
            {
                // Rounded up to whole bytes: 54 keys take 7, the last using 6 bits. Key.W is 10,
                // so it sits in byte 1, bit 2. A changed key count can shift all that follows.
                int bytes = (s_keyCount + 7) / 8;
                for (int i = 0; i < bytes; i++)
                {
                    byte bits = Byte();
                    for (int k = 0; k < 8 && i * 8 + k < s_keyCount; k++)
                        _held[i * 8 + k] = (bits & (1 << k)) != 0;
                }
            }
            if ((b & PadFlag) != 0)
            {
                bool connected = Byte() != 0;
                var buttons = (PadButtons)Int();
                var stick = new Vector2(Float(), Float());
                _pad = new PadSample(buttons, stick) { Connected = connected };
                int n = Byte();
                // 255 marks no name, which keeps null apart from an empty name of length 0.
                if (n == byte.MaxValue)
                {
                    _padName = null;
                }
                else
                {
                    // Read once per change of pad: a name is made only then.
                    var chars = new char[n];
                    for (int i = 0; i < n; i++)
                        chars[i] = (char)(Byte() | (Byte() << 8));
                    _padName = new string(chars);
                }
            }
            if ((b & UiFlag) != 0)
            {
                _uiCount = Byte();
                for (int i = 0; i < _uiCount; i++)
                {
                    var kind = (UiEventKind)Byte();
                    // Checked here because Feed's default case would take an unknown kind for
                    // CancelPress.
                    if (kind is < UiEventKind.Press or > UiEventKind.CancelPress)
                        throw new InvalidDataException("a UI event of no known kind");
                    _ui[i] = (kind, new Vector2(Float(), Float()), Float());
                }
            }
            // Zero passes; negative, infinite and NaN steps do not. Repeated frames return
            // earlier, as they reuse the previous step.
            if (!float.IsFinite(_dt) || _dt < 0f)
                throw new InvalidDataException("a frame's time step is not a number of seconds");
            return true;
        }

        /// <summary>Gives the engine this frame's input (call before its Step with <see cref="Dt"/>).</summary>
        /// <summary>The UI events before this frame, in the order they came.</summary>
        public ReadOnlySpan<(UiEventKind Kind, Vector2 Point, float Value)> UiEvents => new(_ui, 0, _uiCount);

        /// <summary>
        /// UI events go first, in recorded order, then the sampled input. The reader's state stays
        /// as it is.
        /// </summary>
        public void Feed(Engine engine)
        {
            var ui = engine.Ui;
            for (int i = 0; i < _uiCount; i++)
            {
                var (kind, point, value) = _ui[i];
                switch (kind)
                {
                    case UiEventKind.Press: ui.Press(point); break;
                    case UiEventKind.Drag: ui.Drag(point); break;
                    case UiEventKind.Release: ui.Release(point); break;
                    case UiEventKind.Wheel: ui.Wheel(point, value); break;
                    default: ui.CancelPress(); break;
                }
            }
            engine.Input.FeedRecorded(_pointer, Keys, _held, _pad, _padName);
        }

        private byte Byte()
        {
            if (_at >= _length)
                throw new InvalidDataException("the frames end early");
            return _bytes[_at++];
        }

        private int Int()
        {
            if (_at + 4 > _length)
                throw new InvalidDataException("the frames end early");
            int v = BinaryPrimitives.ReadInt32LittleEndian(_bytes.AsSpan(_at));
            _at += 4;
            return v;
        }

        private float Float()
        {
            if (_at + 4 > _length)
                throw new InvalidDataException("the frames end early");
            // Goes through the raw bits so the float comes back exactly as recorded.
            float v = BitConverter.Int32BitsToSingle(BinaryPrimitives.ReadInt32LittleEndian(_bytes.AsSpan(_at)));
            _at += 4;
            return v;
        }
    }
}
