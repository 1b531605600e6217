using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace ShatterAlley.Tests;

/// <summary>Lets several test processes share one test project's work. The game keeps its state in statics,
/// so inside one process its tests take turns; to use more cores, scripts/test.sh starts a few processes of
/// the same project with SA_TEST_CLAIMS naming one folder, and each test runs in whichever process claims it
/// first (a file made in that folder, which only one process can create). A process that is free takes the
/// next test nobody has taken, so the long tests spread themselves over the processes. Classes with a class
/// fixture are taken whole, so their fixture is built once for all their tests, unless the fixture is marked
/// <see cref="CheapFixtureAttribute"/>; other classes are shared test by test. The slow
/// tests come first, so the quick ones fill the gaps at the end. Without SA_TEST_CLAIMS every test runs, as
/// in a plain `dotnet test`.</summary>
public sealed class SharedWorkFramework(IMessageSink sink) : XunitTestFramework(sink)
{
    /// <summary>The folder the processes of one run share, or null when this process runs every test.</summary>
    internal static readonly string? Folder = Environment.GetEnvironmentVariable("SA_TEST_CLAIMS") is { Length: > 0 } d ? d : null;

    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    private sealed class Executor(AssemblyName name, ISourceInformationProvider source, IMessageSink sink)
        : XunitTestFrameworkExecutor(name, source, sink)
    {
        protected override async void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink,
            ITestFrameworkExecutionOptions executionOptions)
        {
            using var runner = new AssemblyRunner(TestAssembly, testCases, DiagnosticMessageSink, executionMessageSink, executionOptions);
            await runner.RunAsync();
        }
    }

    private static bool IsSlow(IXunitTestCase c) => c.Traits.TryGetValue("Speed", out var v) && v.Contains("slow");

    /// <summary>Takes a piece of work for this process: true when no other process has taken it. Work seen
    /// twice under one name (two identical cases) is told apart by how often this process has met the name,
    /// which is the same in every process, as they all walk the same list in the same order.</summary>
    private static bool Claim(string what)
    {
        if (Folder == null) return true;
        int seen;
        lock (Seen)
        {
            Seen.TryGetValue(what, out seen);
            Seen[what] = ++seen;
        }
        var key = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes($"{what}#{seen}")))[..32];
        try
        {
            using (new FileStream(Path.Combine(Folder, key), FileMode.CreateNew, FileAccess.Write)) { }
            return true;
        }
        catch (IOException) when (File.Exists(Path.Combine(Folder, key)))
        {
            return false;
        }
    }

    private static readonly Dictionary<string, int> Seen = [];

    private sealed class AssemblyRunner(ITestAssembly assembly, IEnumerable<IXunitTestCase> cases, IMessageSink diagnostics,
        IMessageSink execution, ITestFrameworkExecutionOptions options) : XunitTestAssemblyRunner(assembly, cases, diagnostics, execution, options)
    {
        protected override async Task AfterTestAssemblyStartingAsync()
        {
            await base.AfterTestAssemblyStartingAsync();
            if (Folder == null) return;
            // the slow collections first; the order among them, and among the others, stays xunit's own
            var slow = TestCases.Where(IsSlow).Select(c => c.TestMethod.TestClass.TestCollection.UniqueID).ToHashSet();
            TestCollectionOrderer = new SlowFirst(TestCollectionOrderer, slow);
        }

        protected override Task<RunSummary> RunTestCollectionAsync(IMessageBus bus, ITestCollection collection, IEnumerable<IXunitTestCase> cases,
            CancellationTokenSource cancel) =>
            new CollectionRunner(collection, cases, DiagnosticMessageSink, bus, TestCaseOrderer, new ExceptionAggregator(Aggregator), cancel).RunAsync();
    }

    private sealed class SlowFirst(Xunit.ITestCollectionOrderer inner, HashSet<Guid> slow) : Xunit.ITestCollectionOrderer
    {
        public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> collections) =>
            inner.OrderTestCollections(collections).OrderBy(c => slow.Contains(c.UniqueID) ? 0 : 1).ToList();
    }

    private sealed class CollectionRunner(ITestCollection collection, IEnumerable<IXunitTestCase> cases, IMessageSink diagnostics, IMessageBus bus,
        ITestCaseOrderer orderer, ExceptionAggregator aggregator, CancellationTokenSource cancel)
        : XunitTestCollectionRunner(collection, cases, diagnostics, bus, orderer, aggregator, cancel)
    {
        protected override async Task<RunSummary> RunTestClassAsync(ITestClass testClass, IReflectionTypeInfo @class, IEnumerable<IXunitTestCase> cases)
        {
            var whole = @class.Type.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(Xunit.IClassFixture<>) &&
                !i.GetGenericArguments()[0].IsDefined(typeof(CheapFixtureAttribute), false));
            if (whole && !Claim("class " + @class.Name)) return new RunSummary();
            return await new ClassRunner(whole, testClass, @class, cases, DiagnosticMessageSink, MessageBus, TestCaseOrderer,
                new ExceptionAggregator(Aggregator), CancellationTokenSource, CollectionFixtureMappings).RunAsync();
        }
    }

    private sealed class ClassRunner(bool whole, ITestClass testClass, IReflectionTypeInfo @class, IEnumerable<IXunitTestCase> cases,
        IMessageSink diagnostics, IMessageBus bus, ITestCaseOrderer orderer, ExceptionAggregator aggregator, CancellationTokenSource cancel,
        IDictionary<Type, object> collectionFixtures)
        : XunitTestClassRunner(testClass, @class, cases, diagnostics, bus, orderer, aggregator, cancel, collectionFixtures)
    {
        protected override Task<RunSummary> RunTestMethodAsync(ITestMethod testMethod, IReflectionMethodInfo method, IEnumerable<IXunitTestCase> cases,
            object[] constructorArguments) =>
            new MethodRunner(whole, testMethod, Class, method, cases, DiagnosticMessageSink, MessageBus, new ExceptionAggregator(Aggregator),
                CancellationTokenSource, constructorArguments).RunAsync();
    }

    private sealed class MethodRunner(bool whole, ITestMethod testMethod, IReflectionTypeInfo @class, IReflectionMethodInfo method,
        IEnumerable<IXunitTestCase> cases, IMessageSink diagnostics, IMessageBus bus, ExceptionAggregator aggregator, CancellationTokenSource cancel,
        object[] constructorArguments)
        : XunitTestMethodRunner(testMethod, @class, method, cases, diagnostics, bus, aggregator, cancel, constructorArguments)
    {
        protected override Task<RunSummary> RunTestCaseAsync(IXunitTestCase testCase) =>
            whole || Claim("case " + testCase.UniqueID) ? base.RunTestCaseAsync(testCase) : Task.FromResult(new RunSummary());
    }
}

/// <summary>A class fixture quick enough to build in every process that runs one of its class's tests, so the
/// class's tests can be shared out one by one (<see cref="SharedWorkFramework"/>).</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class CheapFixtureAttribute : Attribute;
