using System.Globalization;

namespace Tapet.Utils;

/// <summary>A text label that takes its text straight from a range of a character array.</summary>
public interface ICharArrayLabel
{
    void SetCharArray(char[] chars, int start, int length);
}

/// <summary>A fixed-size character buffer that numbers are written into digit by digit.</summary>
public sealed class CharBuffer
{
    private readonly char[] _buffer;
    private int _count;

    public CharBuffer(int bufferSize) => _buffer = new char[bufferSize];

    public char[] InternalBuffer => _buffer;
    public int Count => _count;

    public void Clear() => _count = 0;

    public void AppendString(string stringToAppend)
    {
        foreach (var c in stringToAppend)
        {
            _buffer[_count] = c;
            _count++;
        }
    }

    /// <summary>The decimal text of <paramref name="value"/>, with <paramref name="numberGroupSeparator"/> between groups of three digits.</summary>
    public void AppendNumber(ref long value, string numberGroupSeparator)
    {
        if (value == 0)
        {
            _buffer[_count++] = '0';
            return;
        }
        var start = _count;
        // Work on the negative magnitude so the most negative value needs no special case.
        var rest = value < 0 ? value : -value;
        var digits = 0;
        while (rest != 0)
        {
            if (digits > 0 && digits % 3 == 0)
            {
                for (var i = numberGroupSeparator.Length - 1; i >= 0; i--) _buffer[_count++] = numberGroupSeparator[i];
            }
            _buffer[_count++] = (char)('0' - (int)(rest % 10));
            rest /= 10;
            digits++;
        }
        if (value < 0) _buffer[_count++] = '-';
        Array.Reverse(_buffer, start, _count - start);
    }

    /// <summary>Replaces every "{n}" (n = <paramref name="parameterId"/>) with the parameter's characters.</summary>
    public void InjectParameter(int parameterId, CharBuffer parameterValue)
    {
        var digit = (char)('0' + parameterId);
        var insert = parameterValue._count;
        var i = 0;
        while (i < _count - 2)
        {
            if (_buffer[i] == '{' && _buffer[i + 1] == digit && _buffer[i + 2] == '}')
            {
                var newCount = _count + insert - 3;
                if (newCount > _buffer.Length)
                    throw new ArgumentException($"The text with parameter {parameterId} needs {newCount} characters; the buffer holds {_buffer.Length}.", nameof(parameterValue));
                var tail = _count - i - 3;
                if (tail > 0) Array.Copy(_buffer, i + 3, _buffer, i + insert, tail);
                Array.Copy(parameterValue._buffer, 0, _buffer, i, insert);
                _count = newCount;
            }
            i++;
        }
    }
}

/// <summary>Allocation-free number text for labels; one shared instance, main thread only.</summary>
public sealed class TextBuilder
{
    private readonly CharBuffer _mainCharBuffer = new(4096);
    private readonly CharBuffer _parameterCharBuffer = new(256);

    public static readonly TextBuilder Instance = new();

    private TextBuilder() { }

    /// <summary>The text built so far; for tests and diagnostics.</summary>
    public string Text => new(_mainCharBuffer.InternalBuffer, 0, _mainCharBuffer.Count);

    public TextBuilder SetStringToFormat(string sourceString)
    {
        _mainCharBuffer.Clear();
        _mainCharBuffer.AppendString(sourceString);
        return Instance;
    }

    public TextBuilder SetParam(int parameterIndex, long value, string? numberGroupSeparatorOverride)
    {
        _parameterCharBuffer.Clear();
        _parameterCharBuffer.AppendNumber(ref value, numberGroupSeparatorOverride ?? CultureInfo.CurrentCulture.NumberFormat.NumberGroupSeparator);
        _mainCharBuffer.InjectParameter(parameterIndex, _parameterCharBuffer);
        return Instance;
    }

    public void Flush(ICharArrayLabel label) => label.SetCharArray(_mainCharBuffer.InternalBuffer, 0, _mainCharBuffer.Count);

    public void FormatAndFlushNumberToLabel(ICharArrayLabel label, long number, string? numberGroupSeparatorOverride)
    {
        _mainCharBuffer.Clear();
        _mainCharBuffer.AppendNumber(ref number, numberGroupSeparatorOverride ?? CultureInfo.CurrentCulture.NumberFormat.NumberGroupSeparator);
        Flush(label);
    }
}
