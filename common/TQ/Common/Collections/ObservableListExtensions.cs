namespace TQ.Common.Collections;

public static class ObservableListExtensions
{
    /// <summary>Folds the changes made until disposal into one announcement.</summary>
    public static ObservableListBatchOperation<T> BatchOperation<T>(this ObservableList<T> list) => new(list);

    public sealed class ObservableListBatchOperation<T> : IDisposable
    {
        private ObservableList<T>? _observableList;

        public ObservableListBatchOperation(ObservableList<T> observableList)
        {
            _observableList = observableList;
            observableList.ListModifiedEventEnabled = false;
        }

        public void Dispose()
        {
            var list = _observableList;
            if (list is null)
                return;
            _observableList = null;
            list.ListModifiedEventEnabled = true;
            list.OnListModified();
        }
    }
}
