using System.Text;
using HouseCrew.Engine;
using Xunit;

namespace HouseCrew.Engine.Tests;

public class SvgCheckTests
{
    static (int line, string message)? Check(string href) => SvgCheck.Problem(Encoding.UTF8.GetBytes(
        $"<svg xmlns=\"http://www.w3.org/2000/svg\" xmlns:xlink=\"http://www.w3.org/1999/xlink\"><image width=\"4\" height=\"4\" xlink:href=\"{href}\"/></svg>"));

    [Theory]
    // a picture carried inside the file is its own
    [InlineData("data:image/jpeg;base64,/9j/4AAQSkZJRgABAQAAAQABAAD=", true)]
    [InlineData("data:image/png;base64,iVBORw0KGgo+/w==", true)]
    [InlineData("#own", true)]
    // anything else a data link or a path can carry still reaches outside or is no picture of ours
    [InlineData("data:image/svg+xml;base64,PHN2Zz48L3N2Zz4=", false)]
    [InlineData("data:text/html;base64,PGI+", false)]
    [InlineData("data:image/png,not-base64", false)]
    [InlineData("data:image/png;base64,abc def", false)]
    [InlineData("file:///dev/zero", false)]
    [InlineData("pictures/level1.jpg", false)]
    public void Only_a_picture_carried_inside_the_file_or_its_own_elements_may_be_linked(string href, bool allowed)
    {
        var problem = Check(href);
        if (allowed) Assert.Null(problem);
        else Assert.Contains("reaches outside the file", problem?.message);
    }
}
