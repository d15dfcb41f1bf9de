using TQ.Common.Responses;

namespace Common.Tests.TQ.Responses;

public class ResponseTests
{
    [Fact]
    public void Call_BuildsSuccessOrFailure()
    {
        SimpleResponse? got = null;
        Action<SimpleResponse> simple = r => got = r;
        simple.Call(new IOException("x"));
        Assert.False(got!.Success);
        Assert.True(got.HasErrors);
        simple.Call((Exception?)null);
        Assert.True(got.Success);
        simple.Call();
        Assert.False(got.HasErrors);

        ObjectResponse<int>? typed = null;
        Action<ObjectResponse<int>> withObject = r => typed = r;
        withObject.Call(42);
        Assert.Equal(42, typed!.Object);
        Assert.True(typed.Success);
        withObject.Call(new IOException("y"));
        Assert.Equal(0, typed.Object);
        Assert.Equal("y", typed.Error!.Message);
        Assert.Throws<ArgumentNullException>(() => ((Action<SimpleResponse>)null!).Call());
    }
}
