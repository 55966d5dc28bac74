/*
 * Hands --catalogue-url values straight to AppOptions.Parse, with no game started, and checks
 * either the folder address it stores or the ArgumentException it throws.
 */
using Hookline.App;
using Xunit;

namespace Hookline.Tests.App;

public class CatalogueUrlOptionTests
{
    /// <summary>
    /// An address without a closing slash gains one, and the second row, which already ends in a
    /// slash, stays as it is.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:8000", "http://127.0.0.1:8000/")]
    [InlineData("https://files.example/CrossPermotion/main/", "https://files.example/CrossPermotion/main/")]
    [InlineData("http://localhost:8000/catalogue", "http://localhost:8000/catalogue/")]
    public void A_catalogue_url_is_taken_as_a_folder(string given, string path) =>
        Assert.Equal(path, AppOptions.Parse(new[] { "--catalogue-url", given }).CatalogueUrl);

    /// <summary>
    /// The last two rows are http addresses, refused for their query and fragment.
    /// </summary>
    [Theory]
    [InlineData("file:///tmp/catalogue")]
    [InlineData("ftp://files.example/")]
    [InlineData("catalogue/")]
    [InlineData("http://files.example/?x=1")]
    [InlineData("http://files.example/#top")]
    public void Anything_but_an_http_folder_is_refused(string given)
    {
        var e = Assert.Throws<ArgumentException>(() => AppOptions.Parse(new[] { "--catalogue-url", given }));
        Assert.StartsWith("--catalogue-url takes an http or https address", e.Message);
    }
}
