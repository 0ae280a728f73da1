/*
 * Parses JSON by recursive descent and reports values to the builder as they are read, without
 * building a tree. Decode creates a Reader on the stack, whose Position is the one cursor: a read
 * method starts on the first byte of its token and leaves Position just past it. ReadValue picks
 * the method from the first byte, and objects and arrays call it again for their contents. Since
 * values are sent at once, a builder has already received the earlier part of a document when an
 * error is thrown. The Reader borrows its options and the string buffer from the decoder, so
 * decodes on one instance must not overlap.
 */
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

    /// <summary>
    /// Holds the unescaped form of a string that contains escapes. It is kept between strings and
    /// decodes to avoid a new allocation for each.
    /// </summary>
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
        // Depth 0 is outside any container, so the outermost object or array has depth 1. Empty
        // text fails here with "Expected value but found T_END at character 1".
        reader.ReadValue(0);
        reader.SkipWhitespace();
        // One value is the whole document: "1 2" is refused with T_NUMBER found at character 3.
        if (reader.Position < text.Length)
            throw new JsonDecodeException($"Expected the end but found {reader.Describe()}", reader.Position + 1);
    }

    /// <summary>
    /// A ref struct because it holds a span. The methods change Position in place, so a copy of the
    /// reader would advance separately from the one it was copied from.
    /// </summary>
    private ref struct Reader
    {
        private readonly ReadOnlySpan<byte> text;
        private readonly IJsonValueBuilder builder;
        private readonly JsonDecoder owner;
        /// <summary>
        /// 0-based index of the next unread byte. Messages count from 1, hence the + 1 wherever an
        /// exception is created from it.
        /// </summary>
        public int Position;

        public Reader(ReadOnlySpan<byte> text, IJsonValueBuilder builder, JsonDecoder owner)
        {
            this.text = text;
            this.builder = builder;
            this.owner = owner;
        }

        public void SkipWhitespace()
        {
            // The "or" parts belong to the pattern, not to the condition, so the bounds check
            // guards all four comparisons.
            while (Position < text.Length && text[Position] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r')
                Position++;
        }

        /// <summary>The token at the position, named as the library names tokens ("T_END", "T_OBJ_BEGIN"; "invalid token").</summary>
        public readonly string Describe()
        {
            // Looks at the text without moving Position, and names a number by its first byte
            // alone, whether or not the rest is well formed.
            if (Position >= text.Length) return "T_END";
            return text[Position] switch
            {
                (byte)'{' => "T_OBJ_BEGIN",
                (byte)'}' => "T_OBJ_END",
                (byte)'[' => "T_ARR_BEGIN",
                (byte)']' => "T_ARR_END",
                (byte)',' => "T_COMMA",
                (byte)':' => "T_COLON",
                (byte)'"' => "T_STRING",
                (byte)'-' or (>= (byte)'0' and <= (byte)'9') => "T_NUMBER",
                (byte)'t' when IsWord("true"u8) => "T_BOOLEAN",
                (byte)'f' when IsWord("false"u8) => "T_BOOLEAN",
                (byte)'n' when IsWord("null"u8) => "T_NULL",
                _ => "invalid token",
            };
        }

        private readonly bool IsWord(ReadOnlySpan<byte> word) => text[Position..].StartsWith(word);

        private readonly JsonDecodeException Expected(string what) =>
            new($"Expected {what} but found {Describe()}", Position + 1);

        public void ReadValue(int depth)
        {
            // Callers skip whitespace first; this method does not. It passes the depth on
            // unchanged for scalars and adds one for containers.
            if (Position >= text.Length) throw Expected("value");
            switch (text[Position])
            {
                case (byte)'{': ReadObject(depth + 1); break;
                case (byte)'[': ReadArray(depth + 1); break;
                // The span may point into the shared buffer, so a builder has to use or copy the
                // bytes before it returns.
                case (byte)'"': builder.String(ReadString("value")); break;
                case (byte)'-' or (>= (byte)'0' and <= (byte)'9'): ReadNumber(); break;
                // The word test in the case label matters: a word that merely shares the first
                // letter, such as "nan" beside "null", must fall through to the lenient numbers.
                case (byte)'t' when IsWord("true"u8): ReadLiteral("true"u8); builder.Boolean(true); break;
                case (byte)'f' when IsWord("false"u8): ReadLiteral("false"u8); builder.Boolean(false); break;
                case (byte)'n' when IsWord("null"u8): ReadLiteral("null"u8); builder.Null(); break;
                // Lenient numbers that do not start like a JSON number: +1, Infinity, NaN.
                default:
                    // A false result has put Position back at the start of the token, so the error
                    // describes the right byte.
                    if (!owner.AllowInvalidNumbers || !TryReadInvalidNumber(Position)) throw Expected("value");
                    break;
            }
        }

        private void ReadLiteral(ReadOnlySpan<byte> literal)
        {
            // The byte after the word is checked too, otherwise "trueish" would be read as true
            // with "ish" left over.
            if (!text[Position..].StartsWith(literal) || IsWordByte(Position + literal.Length))
                throw Expected("value");
            Position += literal.Length;
        }

        /// <summary>
        /// Tells whether a token runs on past the point where it should have ended, as in "12abc"
        /// or "1.2.3". The end of the text is a valid ending and gives false.
        /// </summary>
        private readonly bool IsWordByte(int at) =>
            at < text.Length && (char.IsAsciiLetterOrDigit((char)text[at]) || text[at] is (byte)'_' or (byte)'.');

        private readonly bool StartsWithIgnoreCase(ReadOnlySpan<byte> word)
        {
            if (text.Length - Position < word.Length) return false;
            // Setting bit 0x20 turns 'I' (0x49) into 'i' (0x69) and leaves '0' (0x30) unchanged,
            // so the word must be passed in lower case.
            for (int i = 0; i < word.Length; i++)
                if ((text[Position + i] | 0x20) != word[i]) return false;
            return true;
        }

        private void EnterContainer(int depth)
        {
            // Runs while Position is still on the opening bracket, so the error points at the
            // container that went too deep. With MaxDepth 2, "[[[" fails at character 3.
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
                // Also reached after a comma, so a trailing comma as in {"a":1,} fails here: a key
                // must follow.
                if (Position >= text.Length || text[Position] != '"') throw Expected("object key string");
                // The key is handed over before the value is read, because reading a string value
                // may overwrite the buffer that holds it.
                builder.Key(ReadString("object key string"));
                SkipWhitespace();
                if (Position >= text.Length || text[Position] != ':') throw Expected("colon");
                Position++;
                SkipWhitespace();
                ReadValue(depth);
                // ReadValue has fully delivered the value by now, nested containers included, so
                // the builder's current value is this member's.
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
                // Neither a comma nor a closing brace follows the member; text that simply stops
                // is reported as T_END.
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
                // After a comma a value is required, so "[1,]" fails inside ReadValue with
                // T_ARR_END found.
                ReadValue(depth);
                // Incremented before use, so the first element gets index 1, as Lua arrays expect.
                // A null element takes up an index as well.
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
        /// <param name="expected">What the string stands for, for messages: "value" or "object key string".</param>
        private ReadOnlySpan<byte> ReadString(string expected)
        {
            // Steps over the opening quote, so start marks the first content byte.
            int start = ++Position;
            // Fast path: no escapes, the bytes are used where they lie.
            while (Position < text.Length)
            {
                // Bytes can be tested singly because those of a multi-byte UTF-8 character are
                // 0x80 or above and cannot be mistaken for a quote, a backslash or a control code.
                byte b = text[Position];
                if (b == '"')
                {
                    Position++;
                    return text[start..(Position - 1)];
                }
                // The slow path below takes over at the first backslash. The loop also ends there
                // when the text runs out, and the missing quote is then reported by the end check
                // in that path.
                if (b == '\\') break;
                if (b < 0x20) throw new JsonDecodeException($"Expected {expected} but found control character 0x{b:x2} (write it as an escape)", Position + 1);
                Position++;
            }
            var scratch = owner.scratch;
            // Invalidates the span returned for the previous escaped string. The bytes already
            // scanned are then copied, so the loop can go on from the backslash.
            scratch.ResetWrittenCount();
            scratch.Write(text[start..Position]);
            while (true)
            {
                if (Position >= text.Length)
                    throw new JsonDecodeException($"Expected {expected} but found unexpected end of string", text.Length + 1);
                byte b = text[Position];
                if (b == '"')
                {
                    Position++;
                    return scratch.WrittenSpan;
                }
                if (b < 0x20) throw new JsonDecodeException($"Expected {expected} but found control character 0x{b:x2} (write it as an escape)", Position + 1);
                if (b != '\\')
                {
                    scratch.GetSpan(1)[0] = b;
                    scratch.Advance(1);
                    Position++;
                    continue;
                }
                // Errors in an escape point at its backslash, even when the fault is found several
                // bytes later.
                int escapeAt = Position;
                if (++Position >= text.Length)
                    throw new JsonDecodeException($"Expected {expected} but found unexpected end of string", text.Length + 1);
                // The 0 for 'u' is not written: the test after the switch sends that case on to
                // the hex digits.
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
                    _ => throw new JsonDecodeException($"Expected {expected} but found invalid escape code", escapeAt + 1),
                };
                if (text[Position] != 'u')
                {
                    scratch.GetSpan(1)[0] = unescaped;
                    scratch.Advance(1);
                    Position++;
                    continue;
                }
                Position++;
                int codePoint = ReadHex4(escapeAt, expected);
                if (codePoint is >= 0xD800 and <= 0xDBFF)
                {
                    if (Position + 1 >= text.Length || text[Position] != '\\' || text[Position + 1] != 'u')
                        throw new JsonDecodeException($"Expected {expected} but found invalid unicode escape code", escapeAt + 1);
                    Position += 2;
                    int low = ReadHex4(escapeAt, expected);
                    if (low is < 0xDC00 or > 0xDFFF)
                        throw new JsonDecodeException($"Expected {expected} but found invalid unicode escape code", escapeAt + 1);
                    codePoint = 0x10000 + ((codePoint - 0xD800) << 10) + (low - 0xDC00);
                }
                else if (codePoint is >= 0xDC00 and <= 0xDFFF)
                {
                    throw new JsonDecodeException($"Expected {expected} but found invalid unicode escape code", escapeAt + 1);
                }
                // The Rune constructor throws on surrogates; the checks above have ruled them out.
                // Four bytes are the longest UTF-8 form, so the requested span has room.
                var rune = new System.Text.Rune(codePoint);
                int written = rune.EncodeToUtf8(scratch.GetSpan(4));
                scratch.Advance(written);
            }
        }

        private int ReadHex4(int escapeAt, string expected)
        {
            // The length test comes first because Slice would throw its own exception near the end
            // of the text. AllowHexSpecifier accepts neither a sign nor spaces, so exactly four
            // hex digits are needed.
            if (text.Length - Position < 4 ||
                !int.TryParse(text.Slice(Position, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int value))
                throw new JsonDecodeException($"Expected {expected} but found invalid unicode escape code", escapeAt + 1);
            Position += 4;
            return value;
        }

        private void ReadNumber()
        {
            int start = Position;
            bool negative = text[Position] == '-';
            int at = negative ? Position + 1 : Position;

            // Must run before the strict scan, which would reject "0x1F", "007" and "-Infinity". A
            // false result has read nothing, and the scan goes on from the first digit.
            if (owner.AllowInvalidNumbers && MayBeInvalidNumber(at) && TryReadInvalidNumber(start)) return;

            // -?(0|[1-9][0-9]*)(\.[0-9]+)?([eE][+-]?[0-9]+)?
            // The digits are gathered while scanning, so that most numbers need no second parse.
            ulong mantissa = 0;
            int digitsStart = at;
            while (at < text.Length && char.IsAsciiDigit((char)text[at])) mantissa = (mantissa * 10) + (uint)(text[at++] - '0');
            // Long digit runs can overflow the mantissa, which is why it is used below only after
            // the digit count has been checked.
            int integerDigits = at - digitsStart;
            // Refuses a missing digit ("-"), a leading zero ("01") and a hexadecimal prefix when
            // the lenient reading is off.
            if (integerDigits == 0 || (integerDigits > 1 && text[digitsStart] == '0') || (at < text.Length && text[at] is (byte)'x' or (byte)'X'))
                throw InvalidNumber(start);
            bool isFloat = false, hasExponent = false;
            int fractionDigits = 0;
            if (at < text.Length && text[at] == '.')
            {
                isFloat = true;
                // Fraction digits are added to the same mantissa: "12.34" gives mantissa 1234 with
                // fractionDigits 2.
                int fractionStart = ++at;
                while (at < text.Length && char.IsAsciiDigit((char)text[at])) mantissa = (mantissa * 10) + (uint)(text[at++] - '0');
                fractionDigits = at - fractionStart;
                if (fractionDigits == 0) throw InvalidNumber(start);
            }
            if (at < text.Length && text[at] is (byte)'e' or (byte)'E')
            {
                // Exponent digits are skipped, not gathered, so a number with an exponent goes to
                // the full parse at the end.
                isFloat = hasExponent = true;
                at++;
                if (at < text.Length && text[at] is (byte)'+' or (byte)'-') at++;
                int exponentStart = at;
                while (at < text.Length && char.IsAsciiDigit((char)text[at])) at++;
                if (at == exponentStart) throw InvalidNumber(start);
            }
            if (IsWordByte(at)) throw InvalidNumber(start);

            var number = text[start..at];
            // Moves only once the whole token has been accepted; the checks above report the start
            // of the number instead.
            Position = at;
            int digits = integerDigits + fractionDigits;
            // "-0" stays a float so that its sign survives.
            if (!isFloat && !(negative && integerDigits == 1 && text[digitsStart] == '0'))
            {
                // Eighteen digits reach at most 10^18 - 1, well below 2^63, so neither the cast
                // nor the negation can overflow.
                if (digits <= 18)
                {
                    builder.Integer(negative ? -(long)mantissa : (long)mantissa);
                    return;
                }
                // Longer integers may still fit: 9223372036854775807 is sent as an integer, while
                // 9223372036854775808 fails to parse and continues below as a float.
                if (Utf8Parser.TryParse(number, out long integer, out int consumed) && consumed == number.Length)
                {
                    builder.Integer(integer);
                    return;
                }
            }
            // Up to 15 digits the mantissa and the power of ten are exact doubles, and one division
            // of exact values rounds correctly: the same double a full parse gives.
            if (!hasExponent && digits <= 15)
            {
                // For "12.34" this is 1234 / 100. At least one digit stands before the point, so
                // fractionDigits is at most 14 and stays inside the table.
                double value = mantissa / ExactPowersOfTen[fractionDigits];
                builder.Float(negative ? -value : value);
                return;
            }
            // The span still contains the minus sign, so the result is not negated here as it is
            // above.
            builder.Float(double.Parse(number, NumberStyles.Float, CultureInfo.InvariantCulture));
        }

        private static ReadOnlySpan<double> ExactPowersOfTen =>
        [
            1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15,
        ];

        /// <summary>
        /// Whether the number whose digits should start at <paramref name="at"/> could be one only the
        /// lenient mode reads (a word such as Infinity, a hexadecimal or a leading zero), so that
        /// ordinary numbers skip that check.
        /// </summary>
        private readonly bool MayBeInvalidNumber(int at)
        {
            // A true answer is only a hint that costs the extra check. The end of the text or a
            // non-digit after the sign gives true, and TryReadInvalidNumber decides.
            if (at >= text.Length || !char.IsAsciiDigit((char)text[at])) return true;
            // "0" and "0.5" are ordinary numbers and give false; "00" and "0x1" give true.
            return text[at] == '0' && at + 1 < text.Length && (char.IsAsciiDigit((char)text[at + 1]) || text[at + 1] is (byte)'x' or (byte)'X');
        }

        private static JsonDecodeException InvalidNumber(int start) => new("Expected value but found invalid number", start + 1);

        /// <summary>
        /// The numbers JSON leaves out, read when invalid numbers are allowed, as the library reads them:
        /// an optional sign ('+' too), then Infinity, Inf or NaN (any case), a hexadecimal integer
        /// ("0x1F"), or decimal digits with leading zeros ("007"). False, having read nothing, for an
        /// ordinary JSON number.
        /// </summary>
        private bool TryReadInvalidNumber(int start)
        {
            int at = start;
            bool negative = false;
            if (text[at] is (byte)'+' or (byte)'-')
            {
                negative = text[at] == '-';
                at++;
            }
            // The word tests compare at Position, so it has to move past the sign first. The
            // branch that returns false must put it back.
            Position = at;
            double value;
            // The longer word is tested first; otherwise "Infinity" would match as "inf" and fail
            // on the remaining "inity".
            if (StartsWithIgnoreCase("infinity"u8)) { Position += 8; value = double.PositiveInfinity; }
            else if (StartsWithIgnoreCase("inf"u8)) { Position += 3; value = double.PositiveInfinity; }
            else if (StartsWithIgnoreCase("nan"u8)) { Position += 3; value = double.NaN; }
            else if (StartsWithIgnoreCase("0x"u8))
            {
                int digits = Position + 2;
                int end = digits;
                while (end < text.Length && char.IsAsciiHexDigit((char)text[end])) end++;
                // Sixteen hex digits fill 64 bits, so the parse below cannot overflow. Missing
                // digits and a trailing word byte, as in "0x" or "0x1.5", are refused.
                if (end == digits || end - digits > 16 || IsWordByte(end)) throw InvalidNumber(start);
                ulong hex = ulong.Parse(text[digits..end], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
                Position = end;
                // The bits are reinterpreted as signed: 0xFFFFFFFFFFFFFFFF becomes -1. The sign is
                // applied afterwards, so -0x10 gives -16.
                long signed = unchecked((long)hex);
                builder.Integer(negative ? unchecked(-signed) : signed);
                return true;
            }
            else if (text[start] == '+' || (at + 1 < text.Length && text[at] == '0' && char.IsAsciiDigit((char)text[at + 1])))
            {
                // "+5" or "007": an ordinary number once the sign or the leading zeros are dropped.
                int digits = at;
                while (digits + 1 < text.Length && text[digits] == '0' && char.IsAsciiDigit((char)text[digits + 1])) digits++;
                // Catches a plus sign with no digit behind it, such as "+" or "+x". The loop above
                // keeps the last zero, so "00" still leaves "0" to read.
                if (digits >= text.Length || !char.IsAsciiDigit((char)text[digits])) throw InvalidNumber(start);
                // This second reader counts from the first digit kept, so its Position is added
                // back afterwards. For "-007.5", digits is 3, the reader takes "7.5" and Position
                // becomes 6.
                var rest = new Reader(text[digits..], builder, owner);
                rest.ReadNumberDigits(start, negative);
                Position = digits + rest.Position;
                return true;
            }
            else
            {
                Position = start;
                return false;
            }
            // Reached by the word forms alone, since the other branches return on their own; it
            // refuses "nano" or "Infinity2".
            if (IsWordByte(Position)) throw InvalidNumber(start);
            builder.Float(negative ? -value : value);
            return true;
        }

        /// <summary>An unsigned JSON number at the start of this reader's text, negated when <paramref name="negative"/>; errors point at <paramref name="start"/> of the outer text.</summary>
        private void ReadNumberDigits(int start, bool negative)
        {
            // Counts from 0 because the caller has sliced the text at the first digit and dropped
            // the sign and extra zeros.
            int at = 0;
            while (at < text.Length && char.IsAsciiDigit((char)text[at])) at++;
            bool isFloat = false;
            if (at < text.Length && text[at] == '.')
            {
                isFloat = true;
                int fractionStart = ++at;
                while (at < text.Length && char.IsAsciiDigit((char)text[at])) at++;
                if (at == fractionStart) throw InvalidNumber(start);
            }
            if (at < text.Length && text[at] is (byte)'e' or (byte)'E')
            {
                isFloat = true;
                at++;
                if (at < text.Length && text[at] is (byte)'+' or (byte)'-') at++;
                int exponentStart = at;
                while (at < text.Length && char.IsAsciiDigit((char)text[at])) at++;
                if (at == exponentStart) throw InvalidNumber(start);
            }
            if (IsWordByte(at)) throw InvalidNumber(start);
            var number = text[..at];
            Position = at;
            // The digits carry no sign, so a parsed integer is between 0 and 2^63 - 1 and negating
            // it cannot overflow. Larger integers go to the double parse below.
            if (!isFloat && Utf8Parser.TryParse(number, out long integer, out int consumed) && consumed == number.Length)
            {
                builder.Integer(negative ? -integer : integer);
                return;
            }
            double parsed = double.Parse(number, NumberStyles.Float, CultureInfo.InvariantCulture);
            builder.Float(negative ? -parsed : parsed);
        }
    }
}
