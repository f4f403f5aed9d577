using Rowfall.Platform;
using Rowfall.Tests.Platform;

namespace Rowfall.Tests.Ui;

/// <summary>The nickname field's length limit: letters past it are refused before they land, so what was typed
/// stays in order.</summary>
public sealed class InputFieldLimitTests : IDisposable
{
    private readonly Engine _engine = TestEngine.Create();

    public void Dispose() => _engine.Dispose();

    private UiInputField Field(int limit) =>
        _engine.CreateObject("Field").AddComponent<UiInputField>(f => f.CharacterLimit = limit);

    [Theory]
    [InlineData(20, 0, 0, true)]
    [InlineData(20, 19, 0, true)]
    [InlineData(20, 20, 0, false)]
    [InlineData(20, 25, 0, false)]
    // A selection is replaced by the letter, so a full field takes it.
    [InlineData(20, 20, 1, true)]
    [InlineData(20, 20, 20, true)]
    [InlineData(20, 20, 99, true)]
    [InlineData(20, 20, -3, false)]
    // No limit.
    [InlineData(0, 500, 0, true)]
    public void A_letter_is_taken_while_it_fits(int limit, int length, int selected, bool accepted)
    {
        Assert.Equal(accepted, Field(limit).Accepts(length, selected));
    }

    [Fact]
    public void Twenty_five_letters_typed_at_the_caret_keep_the_first_twenty_in_order()
    {
        var field = Field(20);
        // The host's way: a letter goes in at the caret only when the field accepts it.
        string text = "";
        int caret = 0;
        foreach (char c in "abcdefghijklmnopqrstuvwxy")
        {
            if (!field.Accepts(text.Length))
                continue;
            text = text.Insert(caret++, c.ToString());
            field.Text = text;
        }

        Assert.Equal("abcdefghijklmnopqrst", field.Text);
        Assert.Equal(20, caret);
    }

    [Fact]
    public void A_longer_text_set_from_code_is_cut_at_the_limit()
    {
        var field = Field(20);
        string? changed = null;
        field.OnValueChanged = v => changed = v;

        field.Text = "abcdefghijklmnopqrstuvwxyz";

        Assert.Equal("abcdefghijklmnopqrst", field.Text);
        Assert.Equal("abcdefghijklmnopqrst", changed);
    }
}
