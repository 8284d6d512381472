using Ninefold.Host;

namespace Ninefold.Tests.Host;

public class TextWrapTests
{
    // Five ideographs to a line: a comma or a full stop never begins one, it takes the
    // character before it along; Latin words break at spaces only, so "R3C5" stays whole.
    [Theory]
    [InlineData("一二三四五六七八", "一二三四五|六七八")]
    [InlineData("一二三四五，六七八", "一二三四|五，六七八")]
    [InlineData("一二三四五。六七八", "一二三四|五。六七八")]
    [InlineData("ab R3C5 R10C10", "ab R3C5|R10C10")]
    public void Lines_break_where_a_reader_expects(string text, string lines) =>
        Assert.Equal(lines, string.Join("|", TextWrap.Lines(text, 50, 10)));
}
