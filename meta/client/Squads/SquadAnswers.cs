namespace Vantor.Meta.Core;

/// <summary>
/// A squad request's answer: the request's own result, or, when it ends in one of the squad errors the caller names,
/// the result that error stands for (the error traced); any other error goes on to the caller.
/// </summary>
internal static class SquadAnswers
{
    public static async Task<TResult> Of<TResult>(Trace trace, Func<Task<TResult>> request, Func<Exception, TResult?> answer) where TResult : struct
    {
        try
        {
            return await request();
        }
        catch (Exception exception) when (answer(exception) is not null)
        {
            trace.Exception(exception);
            return answer(exception)!.Value;
        }
    }
}
