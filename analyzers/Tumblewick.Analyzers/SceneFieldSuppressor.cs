using System.Collections.Immutable;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Diagnostics;

namespace Tumblewick.Analyzers;

/// <summary>
/// Fields marked [SceneField] are set by the scene loader after construction, so "make field readonly" (IDE0044)
/// is wrong for them; it stays right for every other field.
/// </summary>
[DiagnosticAnalyzer(LanguageNames.CSharp)]
public sealed class SceneFieldSuppressor : DiagnosticSuppressor
{
    private static readonly SuppressionDescriptor SetByScene = new(
        "TWK0001", "IDE0044", "the scene loader sets fields marked [SceneField] after construction");

    public override ImmutableArray<SuppressionDescriptor> SupportedSuppressions => ImmutableArray.Create(SetByScene);

    public override void ReportSuppressions(SuppressionAnalysisContext context)
    {
        foreach (Diagnostic diagnostic in context.ReportedDiagnostics)
        {
            SyntaxTree? tree = diagnostic.Location.SourceTree;
            if (tree is null)
            {
                continue;
            }

            SyntaxNode node = tree.GetRoot(context.CancellationToken).FindNode(diagnostic.Location.SourceSpan);
            ISymbol? symbol = context.GetSemanticModel(tree).GetDeclaredSymbol(node, context.CancellationToken);
            if (symbol is IFieldSymbol field && field.GetAttributes().Any(a => a.AttributeClass?.Name == "SceneFieldAttribute"))
            {
                context.ReportSuppression(Suppression.Create(SetByScene, diagnostic));
            }
        }
    }
}
