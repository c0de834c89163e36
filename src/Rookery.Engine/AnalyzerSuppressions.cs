using System.Diagnostics.CodeAnalysis;

[assembly: SuppressMessage("Design", "CA1031", Scope = "namespaceanddescendants", Target = "~N:Rookery.Engine.Storage",
    Justification = "A file fault of any kind becomes a logged, failed result, never a crash of the frame loop.")]
[assembly: SuppressMessage("Naming", "CA1711", Scope = "type", Target = "~T:Rookery.Engine.Storage.FileWriteQueue",
    Justification = "It is a queue of file writes, kept in order on a worker.")]
