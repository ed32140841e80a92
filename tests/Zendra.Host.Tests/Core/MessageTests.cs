/*
 * Checks the text form and the settable parts of Message, which needs no host and so stays outside
 * the serial collection.
 */
using Xunit;
using Zendra.Host.Core;

namespace Zendra.Host.Tests.Core;

public sealed class MessageTests
{
    /// <summary>
    /// Null prints as the word null, and lines are split by a plain \n.
    /// </summary>
    [Theory]
    [InlineData(null, null, "Notification Name: N\nBody:null\nType:null")]
    [InlineData(42, "t", "Notification Name: N\nBody:42\nType:t")]
    public void ToString_names_body_and_type(object? body, string? type, string expected)
    {
        Assert.Equal(expected, new Message("N", body, type).ToString());
    }

    [Fact]
    public void Body_and_type_can_be_replaced()
    {
        var message = new Message("N") { Body = "b", Type = "t" };

        Assert.Equal("N", message.Name);
        Assert.Equal("b", message.Body);
        Assert.Equal("t", message.Type);
    }
}
