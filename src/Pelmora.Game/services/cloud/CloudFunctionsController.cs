using Pelmora.Engine.Diagnostics;

namespace Pelmora.Game.Services.Cloud;

/// <summary>
/// The game's one gateway to its server-side functions. Every call carries "push" = true. The handlers run on
/// a worker thread, never on the main thread: a caller hands its follow-up to <c>MainThreadQueue.Post</c>.
/// </summary>
public sealed class CloudFunctionsController
{
    public const string ReservedKey = "push";

    private readonly CloudFunctionsClient _functions;

    private CloudFunctionsController()
    {
        _functions = CloudFunctionsClient.DefaultInstance;
    }

    public static CloudFunctionsController Instance { get; } = new();

    /// <summary>
    /// Calls the function <paramref name="methodName"/> with a copy of <paramref name="values"/> plus "push" = true and
    /// returns at once. Later, on a worker thread, exactly one handler runs: <paramref name="successAction"/> with the
    /// reply (null when the function returned nothing) or <paramref name="failedAction"/> with the error codes.
    /// Arguments that already hold "push" are refused: the failure handler runs with <see cref="FunctionsErrorCode.InvalidArgument"/>.
    /// </summary>
    public Task call(string methodName, IDictionary<string, object?>? values, Action<Dictionary<string, object?>?>? successAction, Action<List<FunctionsErrorCode>>? failedAction)
    {
        Log.Info("Call cloud function: {0}", methodName);
        var arguments = values == null ? new Dictionary<string, object?>(StringComparer.Ordinal) : new Dictionary<string, object?>(values, StringComparer.Ordinal);
        Task<HttpsCallableResult> request;
        if (arguments.ContainsKey(ReservedKey))
        {
            Log.Error("Cloud function {0} error: Cannot use 'push' as key, which is reserved.", methodName);
            request = Task.FromException<HttpsCallableResult>(new FunctionsException(FunctionsErrorCode.InvalidArgument, "'push' is a reserved argument."));
            return request.ContinueWith(t => failed(methodName, t, failedAction, logCodes: false), CancellationToken.None, TaskContinuationOptions.RunContinuationsAsynchronously, TaskScheduler.Default);
        }
        arguments[ReservedKey] = true;
        try
        {
            request = _functions.GetHttpsCallable(methodName).CallAsync(arguments);
        }
        catch (Exception ex)
        {
            request = Task.FromException<HttpsCallableResult>(ex);
        }
        return request.ContinueWith(t => complete(methodName, t, successAction, failedAction), CancellationToken.None, TaskContinuationOptions.RunContinuationsAsynchronously, TaskScheduler.Default);
    }

    private static void complete(string methodName, Task<HttpsCallableResult> task, Action<Dictionary<string, object?>?>? successAction, Action<List<FunctionsErrorCode>>? failedAction)
    {
        if (task.IsFaulted || task.IsCanceled)
        {
            failed(methodName, task, failedAction, logCodes: true);
            return;
        }
        object? data = task.Result.Data;
        if (data != null && data is not Dictionary<string, object?>)
        {
            // A reply the callers cannot read is a failure, not a silent end with no handler at all.
            Log.Error("Cloud function {0} interanl error: {1}", methodName, FunctionsErrorCode.Internal);
            runHandler(() => failedAction?.Invoke(new List<FunctionsErrorCode> { FunctionsErrorCode.Internal }));
            return;
        }
        Log.Info("Cloud function {0} is successfully called.", methodName);
        runHandler(() => successAction?.Invoke((Dictionary<string, object?>?)data));
    }

    private static void failed(string methodName, Task task, Action<List<FunctionsErrorCode>>? failedAction, bool logCodes)
    {
        var codes = new List<FunctionsErrorCode>();
        if (task.Exception != null)
        {
            foreach (Exception inner in task.Exception.InnerExceptions)
            {
                if (inner is FunctionsException fe)
                {
                    codes.Add(fe.ErrorCode);
                    if (logCodes)
                    {
                        Log.Error("Cloud function {0} interanl error: {1}", methodName, fe.ErrorCode);
                    }
                }
            }
        }
        runHandler(() => failedAction?.Invoke(codes));
    }

    private static void runHandler(Action handler)
    {
        try
        {
            handler();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }
}
