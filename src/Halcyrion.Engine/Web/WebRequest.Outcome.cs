namespace Halcyrion.Engine.Web;

// The main-thread side of a request: moving it on (delivering chunks, settling a finished
// transfer, checking the time-out) and fixing its outcome exactly once.
public sealed partial class WebRequest
{
    /// <summary>Frame hook: delivers chunks, settles a finished transfer, checks the time-out. False once done.</summary>
    internal bool Pump()
    {
        Advance(checkTimeout: true);
        return !_isDone;
    }

    /// <summary>The outcome is fixed; reads no further.</summary>
    internal bool IsSettled => _isDone;

    internal void SignalProgress() => _progressSignal?.Set();

    /// <summary>Main-thread reads move the request on; other threads only see what was settled.</summary>
    private void Refresh()
    {
        if (!_isDone && !_callerDelivers && _player is not null && _player.IsMainThread)
        {
            Advance(checkTimeout: true);
        }
    }

    private void Advance(bool checkTimeout)
    {
        // A handler callback that reads IsDone must not re-enter delivery.
        if (_isDone || _advancing || _operation is null)
        {
            return;
        }

        _advancing = true;
        try
        {
            // The finished flag is read before delivering: every chunk queued before it was
            // raised is then delivered now, and none can be left behind.
            var finished = _networkFinished;
            if (!DeliverChunks())
            {
                return;
            }

            if (finished)
            {
                SettleFinishedTransfer();
            }
            else if (checkTimeout && _timeout > 0 && _player is not null && _player.Time.UnscaledTime - _sentAt >= _timeout)
            {
                Settle(WebRequestResult.ConnectionError, WebErrors.Timeout, stop: true, aborted: false);
            }
        }
        finally
        {
            _advancing = false;
        }
    }

    private bool DeliverChunks()
    {
        var handler = _downloadHandler;
        if (handler is null)
        {
            return true;
        }

        try
        {
            if (handler.Deliver())
            {
                return true;
            }

            Settle(WebRequestResult.DataProcessingError, WebErrors.HandlerRefused, stop: true, aborted: false);
        }
        catch (Exception exception)
        {
            EngineLog.Exception(exception);
            Settle(WebRequestResult.DataProcessingError, WebErrors.HandlerFailed(exception), stop: true, aborted: false);
        }

        return false;
    }

    private void SettleFinishedTransfer()
    {
        WebRequestResult result;
        string? error;
        lock (_gate)
        {
            result = _networkResult;
            error = _networkError;
        }

        var handler = _downloadHandler;
        if (result is WebRequestResult.Success or WebRequestResult.ProtocolError && handler is { IsDisposed: false })
        {
            try
            {
                handler.Complete();
            }
            catch (Exception exception)
            {
                EngineLog.Exception(exception);
                result = WebRequestResult.DataProcessingError;
                error = WebErrors.HandlerFailed(exception);
            }
        }

        Settle(result, error, stop: false, aborted: false);
    }

    /// <summary>Fixes the outcome once. <paramref name="stop"/> cancels the transfer and closes the handler.</summary>
    private void Settle(WebRequestResult result, string? error, bool stop, bool aborted)
    {
        lock (_gate)
        {
            if (_isDone)
            {
                return;
            }

            _result = result;
            _error = error;
            _isDone = true;
        }

        if (!stop)
        {
            return;
        }

        try
        {
            _cancel?.Cancel();
            _downloadHandler?.Stop(aborted);
        }
        catch (Exception exception)
        {
            EngineLog.Exception(exception);
        }
    }
}
