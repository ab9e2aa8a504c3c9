// window tests share one display; the processes they start must not race for it
[assembly: CollectionBehavior(DisableTestParallelization = true)]
