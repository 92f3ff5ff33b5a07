using Xunit;

// Every test here is of one kind; run one kind alone with: dotnet test --filter Category=process
[assembly: AssemblyTrait("Category", "process")]
