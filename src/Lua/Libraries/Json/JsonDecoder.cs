using System.Buffers;
using System.Buffers.Text;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Tarnvale.Lua.Libraries.Json;

/// <summary>
/// Reads JSON text (RFC 8259, any value at the top level) into an <see cref="IJsonValueBuilder"/>.
/// Errors name what was expected, what was found and the 1-based byte position.
/// </summary>
public sealed class JsonDecoder
{
    /// <summary>How deep objects and arrays may nest unless a script chooses otherwise.</summary>
    public const int DefaultMaxDepth = 1000;

    private readonly ArrayBufferWriter<byte> scratch = new(256);

    /// <summary>Deepest nesting of objects and arrays accepted.</summary>
    public int MaxDepth { get; set; } = DefaultMaxDepth;

    /// <summary>
    /// Also accepts the numbers JSON leaves out: NaN, Infinity, -Infinity and hexadecimal integers
    /// ("0x1F"), which data written by other Lua tools often carries.
    /// </summary>
    public bool AllowInvalidNumbers { get; set; } = true;

    /// <summary>Decodes <paramref name="text"/> and sends its values to <paramref name="builder"/>.</summary>
    /// <exception cref="JsonDecodeException">The text is not valid JSON.</exception>
    public void Decode(ReadOnlySpan<byte> text, IJsonValueBuilder builder)
    {
        var reader = new Reader(text, builder, this);
        reader.SkipWhitespace();
        reader.ReadValue(0);
        reader.SkipWhitespace();
        if (reader.Position < text.Length)
            throw new JsonDecodeException($"Expected the end but found {reader.Describe()}", reader.Position + 1);
    }

    private ref struct Reader
    {
        private readonly ReadOnlySpan<byte> text;
        private readonly IJsonValueBuilder builder;
        private readonly JsonDecoder owner;
        public int Position;

        public Reader(ReadOnlySpan<byte> text, IJsonValueBuilder builder, JsonDecoder owner)
        {
            this.text = text;
            this.builder = builder;
            this.owner = owner;
        }

        public void SkipWhitespace()
        {
            while (Position < text.Length && text[Position] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r')
                Position++;
        }

        public readonly string Describe()
        {
            if (Position >= text.Length) return "the end of the text";
            byte b = text[Position];
            return b switch
            {
                (byte)'{' => "'{'",
                (byte)'}' => "'}'",
                (byte)'[' => "'['",
                (byte)']' => "']'",
                (byte)',' => "','",
                (byte)':' => "':'",
                (byte)'"' => "a string",
                (byte)'-' or (>= (byte)'0' and <= (byte)'9') => "a number",
                _ when b is >= 0x21 and < 0x7f => $"invalid token '{(char)b}'",
                _ => $"invalid byte 0x{b:x2}",
            };
        }

        private readonly JsonDecodeException Expected(string what) =>
            new($"Expected {what} but found {Describe()}", Position + 1);

        public void ReadValue(int depth)
        {
            if (Position >= text.Length) throw Expected("value");
            switch (text[Position])
            {
                case (byte)'{': ReadObject(depth + 1); break;
                case (byte)'[': ReadArray(depth + 1); break;
                case (byte)'"': builder.String(ReadString()); break;
                case (byte)'t': ReadLiteral("true"u8); builder.Boolean(true); break;
                case (byte)'f': ReadLiteral("false"u8); builder.Boolean(false); break;
                case (byte)'n' when !StartsWithIgnoreCase("nan"u8): ReadLiteral("null"u8); builder.Null(); break;
                default: ReadNumber(); break;
            }
        }

        private void ReadLiteral(ReadOnlySpan<byte> literal)
        {
            if (!text[Position..].StartsWith(literal) || IsWordByte(Position + literal.Length))
                throw Expected("value");
            Position += literal.Length;
        }

        private readonly bool IsWordByte(int at) =>
            at < text.Length && (char.IsAsciiLetterOrDigit((char)text[at]) || text[at] is (byte)'_' or (byte)'.');

        private readonly bool StartsWithIgnoreCase(ReadOnlySpan<byte> word)
        {
            if (text.Length - Position < word.Length) return false;
            for (int i = 0; i < word.Length; i++)
                if ((text[Position + i] | 0x20) != word[i]) return false;
            return true;
        }

        private void EnterContainer(int depth)
        {
            if (depth > owner.MaxDepth)
                throw new JsonDecodeException($"Found too many nested data structures ({depth})", Position + 1);
            // A high depth limit must not let a document overflow the thread's stack, which would end the process.
            if (!RuntimeHelpers.TryEnsureSufficientExecutionStack())
                throw new JsonDecodeException($"Found too many nested data structures ({depth}) for the thread's stack", Position + 1);
        }

        private void ReadObject(int depth)
        {
            EnterContainer(depth);
            Position++;
            builder.BeginObject();
            SkipWhitespace();
            if (Position < text.Length && text[Position] == '}')
            {
                Position++;
                builder.EndObject();
                return;
            }
            while (true)
            {
                if (Position >= text.Length || text[Position] != '"') throw Expected("object key string");
                builder.Key(ReadString());
                SkipWhitespace();
                if (Position >= text.Length || text[Position] != ':') throw Expected("colon");
                Position++;
                SkipWhitespace();
                ReadValue(depth);
                builder.SetField();
                SkipWhitespace();
                if (Position < text.Length && text[Position] == ',')
                {
                    Position++;
                    SkipWhitespace();
                    continue;
                }
                if (Position < text.Length && text[Position] == '}')
                {
                    Position++;
                    builder.EndObject();
                    return;
                }
                throw Expected("comma or object end");
            }
        }

        private void ReadArray(int depth)
        {
            EnterContainer(depth);
            Position++;
            builder.BeginArray();
            SkipWhitespace();
            if (Position < text.Length && text[Position] == ']')
            {
                Position++;
                builder.EndArray();
                return;
            }
            long index = 0;
            while (true)
            {
                ReadValue(depth);
                builder.SetElement(++index);
                SkipWhitespace();
                if (Position < text.Length && text[Position] == ',')
                {
                    Position++;
                    SkipWhitespace();
                    continue;
                }
                if (Position < text.Length && text[Position] == ']')
                {
                    Position++;
                    builder.EndArray();
                    return;
                }
                throw Expected("comma or array end");
            }
        }

        /// <summary>Reads a quoted string; the result is valid until the next string is read.</summary>
        private ReadOnlySpan<byte> ReadString()
        {
            int start = ++Position;
            // Fast path: no escapes, the bytes are used where they lie.
            while (Position < text.Length)
            {
                byte b = text[Position];
                if (b == '"')
                {
                    Position++;
                    return text[start..(Position - 1)];
                }
                if (b == '\\') break;
                if (b < 0x20) throw new JsonDecodeException($"Expected string content but found control character 0x{b:x2} (write it as an escape)", Position + 1);
                Position++;
            }
            var scratch = owner.scratch;
            scratch.ResetWrittenCount();
            scratch.Write(text[start..Position]);
            while (true)
            {
                if (Position >= text.Length)
                    throw new JsonDecodeException($"Expected string end (the string opens at character {start}) but found the end of the text", text.Length + 1);
                byte b = text[Position];
                if (b == '"')
                {
                    Position++;
                    return scratch.WrittenSpan;
                }
                if (b < 0x20) throw new JsonDecodeException($"Expected string content but found control character 0x{b:x2} (write it as an escape)", Position + 1);
                if (b != '\\')
                {
                    scratch.GetSpan(1)[0] = b;
                    scratch.Advance(1);
                    Position++;
                    continue;
                }
                int escapeAt = Position;
                if (++Position >= text.Length)
                    throw new JsonDecodeException($"Expected string end (the string opens at character {start}) but found the end of the text", text.Length + 1);
                byte unescaped = text[Position] switch
                {
                    (byte)'"' => (byte)'"',
                    (byte)'\\' => (byte)'\\',
                    (byte)'/' => (byte)'/',
                    (byte)'b' => (byte)'\b',
                    (byte)'f' => (byte)'\f',
                    (byte)'n' => (byte)'\n',
                    (byte)'r' => (byte)'\r',
                    (byte)'t' => (byte)'\t',
                    (byte)'u' => 0,
                    _ => throw new JsonDecodeException("Expected string content but found invalid escape code", escapeAt + 1),
                };
                if (text[Position] != 'u')
                {
                    scratch.GetSpan(1)[0] = unescaped;
                    scratch.Advance(1);
                    Position++;
                    continue;
                }
                Position++;
                int codePoint = ReadHex4(escapeAt);
                if (codePoint is >= 0xD800 and <= 0xDBFF)
                {
                    if (Position + 1 >= text.Length || text[Position] != '\\' || text[Position + 1] != 'u')
                        throw new JsonDecodeException("Expected string content but found invalid unicode escape code (a high surrogate without its low surrogate)", escapeAt + 1);
                    Position += 2;
                    int low = ReadHex4(escapeAt);
                    if (low is < 0xDC00 or > 0xDFFF)
                        throw new JsonDecodeException("Expected string content but found invalid unicode escape code (a high surrogate without its low surrogate)", escapeAt + 1);
                    codePoint = 0x10000 + ((codePoint - 0xD800) << 10) + (low - 0xDC00);
                }
                else if (codePoint is >= 0xDC00 and <= 0xDFFF)
                {
                    throw new JsonDecodeException("Expected string content but found invalid unicode escape code (a low surrogate alone)", escapeAt + 1);
                }
                var rune = new System.Text.Rune(codePoint);
                int written = rune.EncodeToUtf8(scratch.GetSpan(4));
                scratch.Advance(written);
            }
        }

        private int ReadHex4(int escapeAt)
        {
            if (text.Length - Position < 4 ||
                !int.TryParse(text.Slice(Position, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int value))
                throw new JsonDecodeException("Expected string content but found invalid unicode escape code (\\u needs four hex digits)", escapeAt + 1);
            Position += 4;
            return value;
        }

        private void ReadNumber()
        {
            int start = Position;
            bool negative = text[Position] == '-';
            int at = negative ? Position + 1 : Position;

            if (owner.AllowInvalidNumbers && TryReadInvalidNumber(at, negative)) return;

            // -?(0|[1-9][0-9]*)(\.[0-9]+)?([eE][+-]?[0-9]+)?
            int digitsStart = at;
            while (at < text.Length && char.IsAsciiDigit((char)text[at])) at++;
            int integerDigits = at - digitsStart;
            if (integerDigits == 0 || (integerDigits > 1 && text[digitsStart] == '0'))
            {
                Position = start;
                throw Expected("value");
            }
            bool isFloat = false;
            if (at < text.Length && text[at] == '.')
            {
                isFloat = true;
                int fractionStart = ++at;
                while (at < text.Length && char.IsAsciiDigit((char)text[at])) at++;
                if (at == fractionStart) throw new JsonDecodeException("Expected value but found a number with no digits after '.'", start + 1);
            }
            if (at < text.Length && text[at] is (byte)'e' or (byte)'E')
            {
                isFloat = true;
                at++;
                if (at < text.Length && text[at] is (byte)'+' or (byte)'-') at++;
                int exponentStart = at;
                while (at < text.Length && char.IsAsciiDigit((char)text[at])) at++;
                if (at == exponentStart) throw new JsonDecodeException("Expected value but found a number with no digits in its exponent", start + 1);
            }
            if (IsWordByte(at)) throw new JsonDecodeException("Expected value but found invalid number", start + 1);

            var number = text[start..at];
            Position = at;
            // "-0" stays a float so that its sign survives.
            if (!isFloat && !(negative && integerDigits == 1 && text[digitsStart] == '0') &&
                Utf8Parser.TryParse(number, out long integer, out int consumed) && consumed == number.Length)
            {
                builder.Integer(integer);
                return;
            }
            builder.Float(double.Parse(number, NumberStyles.Float, CultureInfo.InvariantCulture));
        }

        private bool TryReadInvalidNumber(int at, bool negative)
        {
            int start = Position;
            Position = at;
            double value;
            if (StartsWithIgnoreCase("infinity"u8)) { Position += 8; value = double.PositiveInfinity; }
            else if (StartsWithIgnoreCase("inf"u8)) { Position += 3; value = double.PositiveInfinity; }
            else if (StartsWithIgnoreCase("nan"u8)) { Position += 3; value = double.NaN; }
            else if (StartsWithIgnoreCase("0x"u8))
            {
                int digits = Position + 2;
                int end = digits;
                while (end < text.Length && char.IsAsciiHexDigit((char)text[end])) end++;
                if (end == digits || end - digits > 16 || IsWordByte(end))
                    throw new JsonDecodeException("Expected value but found invalid hexadecimal number", start + 1);
                ulong hex = ulong.Parse(text[digits..end], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
                Position = end;
                long signed = unchecked((long)hex);
                builder.Integer(negative ? unchecked(-signed) : signed);
                return true;
            }
            else
            {
                Position = start;
                return false;
            }
            if (IsWordByte(Position)) throw new JsonDecodeException("Expected value but found invalid number", start + 1);
            builder.Float(negative ? -value : value);
            return true;
        }
    }
}
