/*
 * Plugs into xunit through the assembly attribute, which names the framework class by string, so
 * renaming the class or the assembly means changing that too. The framework supplies an Executor,
 * which asks LocalServers once per run whether a needed program is missing and, if so, swaps the
 * marked test cases for Skipped wrappers before xunit runs them. StoreTests is separate from this:
 * it is a base class that carries the store its tests start their service on.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Reflection;
using System.Threading;
using System.Threading.Tasks;
using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: Xunit.TestFramework("Tessaloom.Backend.Tests.Support.StoreTestFramework", "Tessaloom.Backend.Tests")]

namespace Tessaloom.Backend.Tests.Support;

/// <summary>Marks a test class that runs on PostgreSQL + Redis: skipped, with the reason, where their programs are missing.</summary>
public interface IRunsOnScaledStore
{
}

/// <summary>
/// xunit's own framework, except that the tests of <see cref="IRunsOnScaledStore"/> classes are
/// reported as skipped with a clear reason when initdb, pg_ctl or redis-server is not installed.
/// </summary>
public sealed class StoreTestFramework : XunitTestFramework
{
    public StoreTestFramework(IMessageSink messageSink) : base(messageSink)
    {
    }

    /// <summary>
    /// The hook through which xunit obtains the object that runs the tests; discovery stays as
    /// xunit has it.
    /// </summary>
    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    private sealed class Executor : XunitTestFrameworkExecutor
    {
        public Executor(AssemblyName assemblyName, ISourceInformationProvider sourceInformationProvider, IMessageSink diagnosticMessageSink)
            : base(assemblyName, sourceInformationProvider, diagnosticMessageSink)
        {
        }

        protected override void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        {
            string? missing = LocalServers.MissingReason();
            // A null reason means nothing is missing, and the cases go through untouched. ToList
            // makes the wrappers once, so every later pass over the list sees the same objects.
            if (missing is not null)
                testCases = testCases.Select(t => RunsOnScaledStore(t) ? new Skipped(t, missing) : t).ToList();
            base.RunTestCases(testCases, executionMessageSink, executionOptions);
        }

        /// <summary>
        /// The marker counts when it is inherited too, so a subclass of a marked class is also
        /// skipped. A class without a runtime type behind it is treated as unmarked.
        /// </summary>
        private static bool RunsOnScaledStore(IXunitTestCase t) =>
            t.TestMethod.TestClass.Class is IReflectionTypeInfo info && typeof(IRunsOnScaledStore).IsAssignableFrom(info.Type);
    }

    /// <summary>
    /// Passes on the wrapped case's name, id, method and traits, so the result is reported against
    /// the test that was discovered. What differs is SkipReason and RunAsync.
    /// </summary>
    private sealed class Skipped : Xunit.LongLivedMarshalByRefObject, IXunitTestCase
    {
        /// <summary>
        /// Set by the constructor that takes a case; the parameterless one leaves it null, and
        /// nearly every member would then fail.
        /// </summary>
        private readonly IXunitTestCase _inner = null!;

        /// <summary>For xunit's deserialisation, which this case never takes part in.</summary>
        [Obsolete("Called by the de-serializer", error: true)]
        public Skipped() => SkipReason = "";

        public Skipped(IXunitTestCase inner, string reason)
        {
            _inner = inner;
            SkipReason = reason;
        }

        public string SkipReason { get; }
        public string DisplayName => _inner.DisplayName;
        public ISourceInformation SourceInformation { get => _inner.SourceInformation; set => _inner.SourceInformation = value; }
        public ITestMethod TestMethod => _inner.TestMethod;
        public object[] TestMethodArguments => _inner.TestMethodArguments;
        public Dictionary<string, List<string>> Traits => _inner.Traits;
        public string UniqueID => _inner.UniqueID;
        public Exception InitializationException => _inner.InitializationException;
        public IMethodInfo Method => _inner.Method;
        public int Timeout => _inner.Timeout;

        public void Serialize(IXunitSerializationInfo info) => _inner.Serialize(info);
        public void Deserialize(IXunitSerializationInfo info) => throw new NotSupportedException();

        /// <summary>
        /// Hands xunit's runner this wrapper and the reason; with a reason that is not empty the
        /// runner reports a skip and does not run the test method.
        /// </summary>
        public Task<RunSummary> RunAsync(IMessageSink diagnosticMessageSink, IMessageBus messageBus, object[] constructorArguments,
            ExceptionAggregator aggregator, CancellationTokenSource cancellationTokenSource) =>
            new XunitTestCaseRunner(this, DisplayName, SkipReason, constructorArguments, TestMethodArguments, messageBus, aggregator, cancellationTokenSource).RunAsync();
    }
}

/// <summary>Service tests that hold whatever the store: the class runs on SQLite, a subclass of it on PostgreSQL + Redis.</summary>
public abstract class StoreTests
{
    /// <summary>
    /// The subclass chooses the store here, so the inherited tests run unchanged on another one.
    /// </summary>
    protected StoreTests(TestStore store) => Store = store;

    public TestStore Store { get; }

    /// <summary>
    /// Adds Store to the call. With no folder given the service makes and owns a temp folder, and
    /// with no clock it starts at TestService.DefaultStart.
    /// </summary>
    protected Task<TestService> StartAsync(Action<BackendOptions>? configure = null, TempFolder? folder = null, ManualClock? clock = null) =>
        TestService.StartAsync(configure, folder, clock, Store);
}
