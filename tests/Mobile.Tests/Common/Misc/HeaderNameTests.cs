/*
 * Checks that Replace on the default headers rejects an unusable name with an ArgumentException
 * and leaves the headers already set as they were. No request is sent, so the base address is
 * never contacted.
 */
using Quillmark.Mobile.Common.Misc.Clients;
using Quillmark.Mobile.Common.Misc.Extensions;
using Quillmark.Mobile.Tests.Support;

namespace Quillmark.Mobile.Tests.Common.Misc;

/// <summary>A default header set by a name that no request header can have.</summary>
public sealed class HeaderNameTests : WorldTest
{
    /// <summary>
    /// The first two rows are well-formed names that belong to the content, not to the request; the
    /// others are not valid header names at all.
    /// </summary>
    [Theory]
    [InlineData("Content-Type")]
    [InlineData("Content-Length")]
    [InlineData("X-Bad\r\nX-Injected")]
    [InlineData("bad name")]
    [InlineData("X-Bad:")]
    public void Replace_refuses_a_name_that_is_not_a_request_headers_as_an_argument_error_and_keeps_the_defaults(string name)
    {
        var transport = new SafeParallelHttpClient(SafeParallelHttpClient.CreateHttpClient("http://127.0.0.1:9/"), "NameClient");
        transport.DefaultRequestHeaders.Replace("token", "kept");

        var error = Assert.ThrowsAny<ArgumentException>(() => transport.DefaultRequestHeaders.Replace(name, "value"));

        Assert.Equal("name", error.ParamName);
        // NonValidated lists the stored headers as they are, without parsing them.
        var header = Assert.Single(transport.DefaultRequestHeaders.NonValidated);
        Assert.Equal(("token", "kept"), (header.Key, header.Value.ToString()));
        transport.Retire();
    }
}
