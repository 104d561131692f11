using System.Text;

namespace Vesk.Engine.UI;

/// <summary>What a text field accepts.</summary>
public enum EContentType
{
    /// <summary>Any printable character.</summary>
    Standard = 0,
    /// <summary>Digits with an optional leading minus.</summary>
    IntegerNumber,
    /// <summary>Digits, an optional leading minus and one decimal point.</summary>
    DecimalNumber,
    /// <summary>Letters and digits.</summary>
    Alphanumeric,
    /// <summary>Digits only (a room code, a PIN).</summary>
    Digits,
}

/// <summary>
/// Decides whether a character may be inserted at <paramref name="index"/> of <paramref name="text"/>:
/// returns the character to insert (possibly changed) or '\0' to refuse it.
/// </summary>
public delegate char TextValidator(string text, int index, char addedChar);

/// <summary>
/// The editing model of a single-line text field, without any drawing: the text, the caret and the
/// selection (between an anchor and the caret), typing that replaces the selection, backspace and
/// delete (by character or by word), caret moves with and without extending the selection,
/// clipboard cut, copy and paste, a character limit and a validation hook. Line breaks and control
/// characters are never inserted. Every edit returns whether the text changed.
/// </summary>
public sealed class TextEditCore
{
    string m_Text = string.Empty;
    int m_Caret;
    int m_Anchor;

    /// <summary>The most characters the text may hold; 0 means no limit.</summary>
    public int characterLimit { get; set; }

    public EContentType contentType { get; set; } = EContentType.Standard;

    /// <summary>Runs after the content type's own check for every inserted character.</summary>
    public TextValidator? validator { get; set; }

    public string text
    {
        get => m_Text;
        set => SetText(value);
    }

    /// <summary>Caret index, 0..length.</summary>
    public int caret => m_Caret;

    /// <summary>The other end of the selection; equal to the caret when nothing is selected.</summary>
    public int anchor => m_Anchor;

    public int selectionStart => Math.Min(m_Caret, m_Anchor);

    public int selectionEnd => Math.Max(m_Caret, m_Anchor);

    public bool hasSelection => m_Caret != m_Anchor;

    public string selectedText => hasSelection ? m_Text[selectionStart..selectionEnd] : string.Empty;

    /// <summary>Replaces the text (cut to the limit); the caret goes to the end.</summary>
    public void SetText(string? value)
    {
        value ??= string.Empty;
        if (characterLimit > 0 && value.Length > characterLimit)
        {
            value = value[.._SafeCut(value, characterLimit)];
        }

        m_Text = value;
        m_Caret = m_Anchor = m_Text.Length;
    }

    /// <summary>Places the caret; with <paramref name="extend"/> the selection grows from the anchor.</summary>
    public void SetCaret(int index, bool extend = false)
    {
        m_Caret = _Boundary(Math.Clamp(index, 0, m_Text.Length), index < m_Caret ? -1 : 1);
        if (!extend)
        {
            m_Anchor = m_Caret;
        }
    }

    public void SelectAll()
    {
        m_Anchor = 0;
        m_Caret = m_Text.Length;
    }

    /// <summary>Selects from <paramref name="from"/> to <paramref name="to"/> (the caret ends at <paramref name="to"/>).</summary>
    public void Select(int from, int to)
    {
        m_Anchor = Math.Clamp(from, 0, m_Text.Length);
        m_Caret = Math.Clamp(to, 0, m_Text.Length);
    }

    /// <summary>Types <paramref name="input"/> over the selection, character by character through the checks.</summary>
    public bool Insert(string input)
    {
        if (string.IsNullOrEmpty(input))
        {
            return false;
        }

        bool changed = _DeleteSelection();
        for (int i = 0; i < input.Length; i++)
        {
            char c = input[i];
            if (char.IsHighSurrogate(c) && i + 1 < input.Length && char.IsLowSurrogate(input[i + 1]))
            {
                if (_Room() >= 2)
                {
                    m_Text = m_Text.Insert(m_Caret, input.Substring(i, 2));
                    m_Caret += 2;
                    changed = true;
                }

                i++;
                continue;
            }

            changed |= _InsertOne(c);
        }

        m_Anchor = m_Caret;
        return changed;
    }

    public bool Insert(char c)
    {
        bool changed = _DeleteSelection();
        changed |= _InsertOne(c);
        m_Anchor = m_Caret;
        return changed;
    }

    /// <summary>Deletes the selection, or the character (or the word, with <paramref name="word"/>) before the caret.</summary>
    public bool Backspace(bool word = false)
    {
        if (_DeleteSelection())
        {
            return true;
        }

        if (m_Caret == 0)
        {
            return false;
        }

        int from = word ? _WordStart(m_Caret) : _Boundary(m_Caret - 1, -1);
        m_Text = m_Text.Remove(from, m_Caret - from);
        m_Caret = m_Anchor = from;
        return true;
    }

    /// <summary>Deletes the selection, or the character (or the word) after the caret.</summary>
    public bool Delete(bool word = false)
    {
        if (_DeleteSelection())
        {
            return true;
        }

        if (m_Caret >= m_Text.Length)
        {
            return false;
        }

        int to = word ? _WordEnd(m_Caret) : _Boundary(m_Caret + 1, 1);
        m_Text = m_Text.Remove(m_Caret, to - m_Caret);
        m_Anchor = m_Caret;
        return true;
    }

    /// <summary>One character (or word) left; without <paramref name="extend"/> a selection collapses to its start first.</summary>
    public void MoveLeft(bool extend = false, bool word = false)
    {
        if (hasSelection && !extend)
        {
            m_Caret = m_Anchor = selectionStart;
            return;
        }

        SetCaret(word ? _WordStart(m_Caret) : m_Caret - 1, extend);
    }

    public void MoveRight(bool extend = false, bool word = false)
    {
        if (hasSelection && !extend)
        {
            m_Caret = m_Anchor = selectionEnd;
            return;
        }

        SetCaret(word ? _WordEnd(m_Caret) : m_Caret + 1, extend);
    }

    public void MoveHome(bool extend = false) => SetCaret(0, extend);

    public void MoveEnd(bool extend = false) => SetCaret(m_Text.Length, extend);

    /// <summary>The selected text for the clipboard (empty without a selection).</summary>
    public string Copy() => selectedText;

    /// <summary>Takes the selected text out and returns it for the clipboard.</summary>
    public string Cut()
    {
        string s = selectedText;
        _DeleteSelection();
        return s;
    }

    /// <summary>Inserts clipboard text: line breaks become spaces, other control characters are dropped.</summary>
    public bool Paste(string? clipboard)
    {
        if (string.IsNullOrEmpty(clipboard))
        {
            return false;
        }

        StringBuilder sb = new(clipboard.Length);
        foreach (char c in clipboard)
        {
            if (c is '\n' or '\r' or '\t')
            {
                sb.Append(' ');
            }
            else if (!char.IsControl(c))
            {
                sb.Append(c);
            }
        }

        return Insert(sb.ToString());
    }

    bool _InsertOne(char c)
    {
        if (char.IsControl(c) || char.IsSurrogate(c) || _Room() < 1)
        {
            return false;
        }

        char accepted = _ContentCheck(m_Text, m_Caret, c);
        if (accepted != '\0' && validator is not null)
        {
            accepted = validator(m_Text, m_Caret, accepted);
        }

        if (accepted == '\0' || char.IsControl(accepted) || char.IsSurrogate(accepted))
        {
            return false;
        }

        m_Text = m_Text.Insert(m_Caret, accepted.ToString());
        m_Caret++;
        return true;
    }

    int _Room() => characterLimit > 0 ? characterLimit - m_Text.Length : int.MaxValue;

    char _ContentCheck(string text, int index, char c)
    {
        switch (contentType)
        {
            case EContentType.Digits:
                return char.IsAsciiDigit(c) ? c : '\0';
            case EContentType.Alphanumeric:
                return char.IsLetterOrDigit(c) ? c : '\0';
            case EContentType.IntegerNumber:
                if (char.IsAsciiDigit(c))
                {
                    return index == 0 && text.StartsWith('-') ? '\0' : c;
                }

                return c == '-' && index == 0 && !text.Contains('-', StringComparison.Ordinal) ? c : '\0';
            case EContentType.DecimalNumber:
                if (char.IsAsciiDigit(c))
                {
                    return index == 0 && text.StartsWith('-') ? '\0' : c;
                }

                if (c == '-')
                {
                    return index == 0 && !text.Contains('-', StringComparison.Ordinal) ? c : '\0';
                }

                return c == '.' && !text.Contains('.', StringComparison.Ordinal) ? c : '\0';
            default:
                return c;
        }
    }

    bool _DeleteSelection()
    {
        if (!hasSelection)
        {
            return false;
        }

        int start = selectionStart;
        m_Text = m_Text.Remove(start, selectionEnd - start);
        m_Caret = m_Anchor = start;
        return true;
    }

    // A caret position never splits a surrogate pair: it moves further in the direction it went.
    int _Boundary(int index, int direction)
    {
        index = Math.Clamp(index, 0, m_Text.Length);
        if (index > 0 && index < m_Text.Length && char.IsLowSurrogate(m_Text[index]) && char.IsHighSurrogate(m_Text[index - 1]))
        {
            index += direction < 0 ? -1 : 1;
        }

        return index;
    }

    int _WordStart(int from)
    {
        int i = from;
        while (i > 0 && char.IsWhiteSpace(m_Text[i - 1]))
        {
            i--;
        }

        while (i > 0 && !char.IsWhiteSpace(m_Text[i - 1]))
        {
            i--;
        }

        return i;
    }

    int _WordEnd(int from)
    {
        int i = from;
        while (i < m_Text.Length && char.IsWhiteSpace(m_Text[i]))
        {
            i++;
        }

        while (i < m_Text.Length && !char.IsWhiteSpace(m_Text[i]))
        {
            i++;
        }

        return i;
    }

    static int _SafeCut(string s, int length) =>
        length > 0 && length < s.Length && char.IsLowSurrogate(s[length]) && char.IsHighSurrogate(s[length - 1]) ? length - 1 : length;
}
