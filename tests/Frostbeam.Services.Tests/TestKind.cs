using Xunit;

// Every test here is of one kind; run one kind alone with: dotnet test --filter Category=network
[assembly: AssemblyTrait("Category", "network")]
