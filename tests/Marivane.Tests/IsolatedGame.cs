using System.Reflection;
using Marivane.Engine;
using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: TestFramework("Marivane.Tests.IsolatedGameFramework", "Marivane.Tests")]

namespace Marivane.Tests;

/// <summary>
/// Each test of the class runs its game in a fresh <see cref="StaticScope"/> (from before its
/// constructor to after its Dispose), so its singletons, configuration and stores are its own,
/// and the tests of the class run in parallel with each other and with every other class.
/// Put it on any test class that builds a game instead of the serial "Game statics" collection.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class IsolatedGameAttribute : Attribute
{
    /// <summary>Long tests (several seconds each, or parallel inside): started ahead of the rest, so the run does not end waiting for them.</summary>
    public bool StartFirst { get; init; }
}

/// <summary>
/// xunit as usual, except that the test cases of an <see cref="IsolatedGameAttribute"/> class
/// run side by side, each in its own static scope. Other classes run exactly as before.
/// </summary>
public sealed class IsolatedGameFramework(IMessageSink messageSink) : XunitTestFramework(messageSink)
{
    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    // Isolated games at once: one per core, so a class of many slow tests cannot flood the machine.
    static readonly SemaphoreSlim Slots = new(Environment.ProcessorCount);

    static IsolatedGameAttribute? Isolation(ITypeInfo type) =>
        (type as IReflectionTypeInfo)?.Type.GetCustomAttribute<IsolatedGameAttribute>(inherit: true);

    static bool IsIsolated(ITypeInfo type) => Isolation(type) != null;

    sealed class Executor(AssemblyName name, ISourceInformationProvider source, IMessageSink diagnostics)
        : XunitTestFrameworkExecutor(name, source, diagnostics)
    {
        protected override async void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        {
            using var runner = new AssemblyRunner(TestAssembly, testCases, DiagnosticMessageSink, executionMessageSink, executionOptions);
            await runner.RunAsync();
        }
    }

    sealed class AssemblyRunner(ITestAssembly assembly, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnostics, IMessageSink execution, ITestFrameworkExecutionOptions options)
        : XunitTestAssemblyRunner(assembly, testCases, diagnostics, execution, options)
    {
        // xunit keeps a few collections in flight, and an isolated class would hold one of those
        // places while its cases wait for a slot: the isolated classes all start at once instead,
        // their cases sharing the slots, and xunit schedules the other classes as usual.
        protected override async Task<RunSummary> RunTestCollectionsAsync(IMessageBus messageBus, CancellationTokenSource cancellationTokenSource)
        {
            var all = TestCases.ToList();
            var isolated = all.Where(c => c.TestMethod.TestClass.TestCollection.CollectionDefinition == null && IsIsolated(c.TestMethod.TestClass.Class)).ToList();
            TestCases = all.Except(isolated).ToList();
            var runs = isolated.GroupBy(c => c.TestMethod.TestClass.TestCollection, TestCollectionComparer.Instance)
                .OrderByDescending(g => Isolation(g.First().TestMethod.TestClass.Class)!.StartFirst)
                .Select(g => Task.Run(() => RunTestCollectionAsync(messageBus, g.Key, g, cancellationTokenSource)))
                .Append(base.RunTestCollectionsAsync(messageBus, cancellationTokenSource));
            var summary = new RunSummary();
            foreach (var one in await Task.WhenAll(runs)) summary.Aggregate(one);
            return summary;
        }

        protected override Task<RunSummary> RunTestCollectionAsync(IMessageBus messageBus, ITestCollection testCollection, IEnumerable<IXunitTestCase> testCases, CancellationTokenSource cancellationTokenSource) =>
            new CollectionRunner(testCollection, testCases, DiagnosticMessageSink, messageBus, TestCaseOrderer, new ExceptionAggregator(Aggregator), cancellationTokenSource).RunAsync();
    }

    sealed class CollectionRunner(ITestCollection collection, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnostics, IMessageBus bus, ITestCaseOrderer orderer, ExceptionAggregator aggregator, CancellationTokenSource cancel)
        : XunitTestCollectionRunner(collection, testCases, diagnostics, bus, orderer, aggregator, cancel)
    {
        protected override Task<RunSummary> RunTestClassAsync(ITestClass testClass, IReflectionTypeInfo @class, IEnumerable<IXunitTestCase> testCases) =>
            new ClassRunner(testClass, @class, testCases, DiagnosticMessageSink, MessageBus, TestCaseOrderer, new ExceptionAggregator(Aggregator), CancellationTokenSource, CollectionFixtureMappings).RunAsync();
    }

    sealed class ClassRunner(ITestClass testClass, IReflectionTypeInfo @class, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnostics, IMessageBus bus, ITestCaseOrderer orderer, ExceptionAggregator aggregator, CancellationTokenSource cancel, IDictionary<Type, object> collectionFixtures)
        : XunitTestClassRunner(testClass, @class, testCases, diagnostics, bus, orderer, aggregator, cancel, collectionFixtures)
    {
        protected override async Task<RunSummary> RunTestMethodsAsync()
        {
            if (!IsIsolated(Class)) return await base.RunTestMethodsAsync();
            var arguments = CreateTestClassConstructorArguments();
            var methods = TestCaseOrderer.OrderTestCases(TestCases)
                .GroupBy(c => c.TestMethod, TestMethodComparer.Instance)
                .Select(g => RunTestMethodAsync(g.Key, (IReflectionMethodInfo)g.Key.Method, g, arguments));
            var summary = new RunSummary();
            foreach (var one in await Task.WhenAll(methods)) summary.Aggregate(one);
            return summary;
        }

        protected override Task<RunSummary> RunTestMethodAsync(ITestMethod testMethod, IReflectionMethodInfo method, IEnumerable<IXunitTestCase> testCases, object[] constructorArguments) =>
            new MethodRunner(IsIsolated(Class), testMethod, Class, method, testCases, DiagnosticMessageSink, MessageBus, new ExceptionAggregator(Aggregator), CancellationTokenSource, constructorArguments).RunAsync();
    }

    sealed class MethodRunner : XunitTestMethodRunner
    {
        readonly bool isolated;
        readonly IMessageSink diagnostics;
        readonly object[] constructorArguments;

        public MethodRunner(bool isolated, ITestMethod testMethod, IReflectionTypeInfo @class, IReflectionMethodInfo method, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnostics, IMessageBus bus, ExceptionAggregator aggregator, CancellationTokenSource cancel, object[] constructorArguments)
            : base(testMethod, @class, method, testCases, diagnostics, bus, aggregator, cancel, constructorArguments)
        {
            this.isolated = isolated;
            this.diagnostics = diagnostics;
            this.constructorArguments = constructorArguments;
        }

        protected override async Task<RunSummary> RunTestCasesAsync()
        {
            if (!isolated) return await base.RunTestCasesAsync();
            var summary = new RunSummary();
            foreach (var one in await Task.WhenAll(TestCases.Select(RunTestCaseAsync))) summary.Aggregate(one);
            return summary;
        }

        protected override async Task<RunSummary> RunTestCaseAsync(IXunitTestCase testCase)
        {
            if (!isolated) return await base.RunTestCaseAsync(testCase);
            await Slots.WaitAsync();
            try
            {
                // Off the caller's thread, so one slow case does not hold up the start of the others.
                // Cases run at once: each gets its own output helper rather than the one of its class.
                var arguments = constructorArguments.Select(a => a is TestOutputHelper ? new TestOutputHelper() : a).ToArray();
                return await Task.Run(() =>
                {
                    using (StaticScope.Begin())
                        return testCase.RunAsync(diagnostics, MessageBus, arguments, new ExceptionAggregator(Aggregator), CancellationTokenSource);
                });
            }
            finally
            {
                Slots.Release();
            }
        }
    }
}
