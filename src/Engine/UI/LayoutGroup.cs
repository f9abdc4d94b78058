/*
 * Computes sizes and positions for children laid out in rows, columns and grids, one axis at a
 * time (0 is x, 1 is y). CalculateLayout measures the children in rectChildren and stores the
 * group's totals through SetTotals; SetLayout then reads the group's own rectangle and writes an
 * edge offset and a size to each child. Rows and columns distribute space from the stored totals,
 * so an axis must be calculated before it is set. The x axis must be settled before y, because a
 * flexible grid derives its row count from its width. Property changes invalidate the world's
 * layout, while the writes to children go through SetEdgeRaw, which does not.
 */
using Engine.Components;

namespace Engine.UI;

/// <summary>
/// Base of the components that place their children: they report their own sizes from the
/// children's (as an <see cref="ILayoutElement"/> of priority 0) and then position the children
/// inside their rectangle. Only active children with a rectangle take part, minus those whose
/// <see cref="LayoutElement.IgnoreLayout"/> is set.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement
{
    RectOffset padding = new();
    TextAnchor childAlignment = TextAnchor.UpperLeft;
    /// <summary>
    /// The order of this list is the order of placement: index 0 comes first in a row or column and
    /// takes the start corner of a grid.
    /// </summary>
    internal readonly List<RectTransform> rectChildren = [];
    /// <summary>
    /// Size dereferences this without a check, so it must be set before SetLayout runs, and before
    /// a flexible grid calculates its y axis.
    /// </summary>
    internal RectTransform? self;
    /// <summary>
    /// The three arrays are indexed by axis. Minimum and preferred totals include the padding. The
    /// ILayoutElement getters return the last stored values and do not recalculate.
    /// </summary>
    internal readonly float[] totalMin = new float[2];
    internal readonly float[] totalPreferred = new float[2];
    internal readonly float[] totalFlexible = new float[2];

    /// <summary>Tells the interface system that the layout must be recomputed.</summary>
    protected void Changed()
    {
        // World is touched only while the component is attached, so properties can be set before
        // that.
        if (IsAttached)
            World.UI.Invalidate();
    }

    /// <summary>Inner margins; change its members freely, then the layout updates by the next read or frame.</summary>
    public RectOffset Padding { get { Changed(); return padding; } set { padding = value; Changed(); } }

    /// <summary>Where the children sit when they do not fill the group.</summary>
    public TextAnchor ChildAlignment { get => childAlignment; set { childAlignment = value; Changed(); } }

    /// <summary>
    /// Layout code reads the margins here because the public getter calls Changed, which would
    /// invalidate the layout in the middle of computing it.
    /// </summary>
    internal RectOffset PaddingRaw => padding;

    int ILayoutElement.LayoutPriority => 0;
    float ILayoutElement.GetMinSize(int axis) => totalMin[axis];
    float ILayoutElement.GetPreferredSize(int axis) => totalPreferred[axis];
    float ILayoutElement.GetFlexibleSize(int axis) => totalFlexible[axis];

    internal abstract void CalculateLayout(int axis);

    internal abstract void SetLayout(int axis);

    internal void SetTotals(int axis, float min, float preferred, float flexible)
    {
        totalMin[axis] = min;
        totalPreferred[axis] = preferred;
        totalFlexible[axis] = flexible;
    }

    /// <summary>
    /// Reads the raw rect field, since the Rect property would ask the interface system to bring
    /// the layout up to date from inside the layout itself.
    /// </summary>
    internal float Size(int axis) => axis == 0 ? self!.rect.Width : self!.rect.Height;

    /// <summary>
    /// Gives the distance from the left or top edge at which a block of the given size starts,
    /// padding included. With a width of 300, margins of 10 on both sides, a block of 200 and
    /// centred alignment, the surplus is 80 and the result is 10 + 40 = 50.
    /// </summary>
    internal float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? padding.Horizontal : padding.Vertical);
        float surplus = Size(axis) - required;
        // The anchor's number is read as row * 3 + column, and each part becomes 0, 0.5 or 1.
        // Number 5 is column 2 and row 1, so 1 across and 0.5 down.
        float alignment = axis == 0 ? (int)childAlignment % 3 * 0.5f : (int)childAlignment / 3 * 0.5f;
        // The surplus is negative when the block is too large; centred content then overflows
        // equally past both padded edges, and upper-left content only past the far ones.
        return (axis == 0 ? padding.Left : padding.Top) + surplus * alignment;
    }

    internal float AlignmentOnAxis(int axis) => axis == 0 ? (int)childAlignment % 3 * 0.5f : (int)childAlignment / 3 * 0.5f;

    /// <summary>
    /// The position is measured inward from the left or top edge, so larger y values lie further
    /// down although rectangle space has y up. SetEdgeRaw also moves both of the child's anchors on
    /// this axis to that edge.
    /// </summary>
    internal static void SetChildAlongAxis(RectTransform child, int axis, float pos, float size) =>
        child.SetEdgeRaw(axis == 0 ? RectEdge.Left : RectEdge.Top, pos, size);

    /// <summary>
    /// Moves the child without choosing a size for it: its current size delta is passed back, and
    /// becomes its full size because both anchors now coincide.
    /// </summary>
    internal static void SetChildAlongAxis(RectTransform child, int axis, float pos) =>
        child.SetEdgeRaw(axis == 0 ? RectEdge.Left : RectEdge.Top, pos, RectTransform.Get(child.SizeDelta, axis));
}

/// <summary>Places its children in a row (horizontal) or a column (vertical), one after the other.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    float spacing;
    bool controlWidth = true, controlHeight = true, expandWidth = true, expandHeight = true;

    /// <summary>Room between neighbouring children.</summary>
    public float Spacing { get => spacing; set { spacing = value; Changed(); } }

    /// <summary>Whether the group sets its children's widths (from their layout sizes); otherwise it keeps them.</summary>
    public bool ChildControlWidth { get => controlWidth; set { controlWidth = value; Changed(); } }

    /// <summary>Whether the group sets its children's heights.</summary>
    public bool ChildControlHeight { get => controlHeight; set { controlHeight = value; Changed(); } }

    /// <summary>Whether children share extra width as if each were flexible.</summary>
    public bool ChildForceExpandWidth { get => expandWidth; set { expandWidth = value; Changed(); } }

    /// <summary>Whether children share extra height as if each were flexible.</summary>
    public bool ChildForceExpandHeight { get => expandHeight; set { expandHeight = value; Changed(); } }

    internal abstract bool IsVertical { get; }

    /// <summary>
    /// A controlled child reports its measured layout sizes. An uncontrolled one reports its size
    /// delta as both minimum and preferred, so its slot never shrinks below the size it keeps.
    /// </summary>
    void GetChildSizes(RectTransform child, int axis, out float min, out float preferred, out float flexible)
    {
        bool control = axis == 0 ? controlWidth : controlHeight;
        bool expand = axis == 0 ? expandWidth : expandHeight;
        if (control)
        {
            min = child.minSize[axis];
            preferred = child.preferredSize[axis];
            flexible = child.flexibleSize[axis];
        }
        else
        {
            min = preferred = RectTransform.Get(child.SizeDelta, axis);
            flexible = 0;
        }
        // Forced expansion raises the weight to at least 1, and a child with weight 3 keeps 3. It
        // applies to uncontrolled children too: their slot grows while they keep their size.
        if (expand)
            flexible = MathF.Max(flexible, 1);
    }

    internal override void CalculateLayout(int axis)
    {
        var pad = PaddingRaw;
        float combinedPadding = axis == 0 ? pad.Horizontal : pad.Vertical;
        float totalMin = combinedPadding, totalPref = combinedPadding, totalFlex = 0;
        // True on the cross axis, which is x for a column and y for a row. There the children
        // overlap in extent, so the largest one decides the totals instead of their sum.
        bool alongOther = IsVertical ^ (axis == 1);
        for (int i = 0; i < rectChildren.Count; i++)
        {
            GetChildSizes(rectChildren[i], axis, out float min, out float pref, out float flex);
            if (alongOther)
            {
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPref = MathF.Max(pref + combinedPadding, totalPref);
                totalFlex = MathF.Max(flex, totalFlex);
            }
            else
            {
                totalMin += min + spacing;
                totalPref += pref + spacing;
                totalFlex += flex;
            }
        }
        if (!alongOther && rectChildren.Count > 0)
        {
            // The loop added a gap after each child, but the last needs none. Three children of 50
            // with spacing 10 add up to 180, less 10 gives 170.
            totalMin -= spacing;
            totalPref -= spacing;
        }
        // Keeps preferred from falling below minimum, which can happen when a child prefers less
        // than its minimum.
        totalPref = MathF.Max(totalMin, totalPref);
        SetTotals(axis, totalMin, totalPref, totalFlex);
    }

    internal override void SetLayout(int axis)
    {
        var pad = PaddingRaw;
        float size = Size(axis);
        bool control = axis == 0 ? controlWidth : controlHeight;
        bool alongOther = IsVertical ^ (axis == 1);
        float alignment = AlignmentOnAxis(axis);
        if (alongOther)
        {
            float inner = size - (axis == 0 ? pad.Horizontal : pad.Vertical);
            for (int i = 0; i < rectChildren.Count; i++)
            {
                var child = rectChildren[i];
                GetChildSizes(child, axis, out float min, out float pref, out float flex);
                // A child without flexible weight stops at its preferred size, while a flexible
                // one fills the inner space. With 180 inside, minimum 50 and preferred 100, the
                // slot is 100 at weight 0 and 180 at weight 1. A minimum above 180 wins and
                // overflows.
                float required = Math.Clamp(inner, min, flex > 0 ? size : pref);
                float start = GetStartOffset(axis, required);
                // An uncontrolled child is only shifted within its slot: a child of 100 in a slot
                // of 180 moves by 40 when centred.
                if (control)
                    SetChildAlongAxis(child, axis, start, required);
                else
                    SetChildAlongAxis(child, axis, start + (required - RectTransform.Get(child.SizeDelta, axis)) * alignment);
            }
            return;
        }

        float pos = axis == 0 ? pad.Left : pad.Top;
        float multiplier = 0;
        // Space beyond the preferred total goes either to aligning the whole block or to growing
        // the children, depending on whether any flexible weight exists.
        float surplus = size - totalPreferred[axis];
        if (surplus > 0)
        {
            // The padding is taken off the total because GetStartOffset adds it again.
            if (totalFlexible[axis] == 0)
                pos = GetStartOffset(axis, totalPreferred[axis] - (axis == 0 ? pad.Horizontal : pad.Vertical));
            else if (totalFlexible[axis] > 0)
                multiplier = surplus / totalFlexible[axis];
        }
        float lerp = 0;
        // The test avoids a division by zero. Between the totals, children grow from minimum to
        // preferred in step: with totals of 100 and 200 and a size of 150 the factor is 0.5, so a
        // child with 40 and 80 gets 60. Below the minimum total the factor stays 0 and the
        // children overflow.
        if (totalMin[axis] != totalPreferred[axis])
            lerp = Math.Clamp((size - totalMin[axis]) / (totalPreferred[axis] - totalMin[axis]), 0f, 1f);
        for (int i = 0; i < rectChildren.Count; i++)
        {
            var child = rectChildren[i];
            GetChildSizes(child, axis, out float min, out float pref, out float flex);
            // The flexible part counts only when there is a surplus. A surplus of 90 over weights
            // 1 and 2 gives a multiplier of 30, so they gain 30 and 60.
            float childSize = min + (pref - min) * lerp + flex * multiplier;
            if (control)
                SetChildAlongAxis(child, axis, pos, childSize);
            else
                SetChildAlongAxis(child, axis, pos + (childSize - RectTransform.Get(child.SizeDelta, axis)) * alignment);
            // Advances by the slot size and not the child's own size, so uncontrolled children
            // still keep to their slots.
            pos += childSize + spacing;
        }
    }
}

/// <summary>Places its children left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    internal override bool IsVertical => false;
}

/// <summary>Places its children top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    internal override bool IsVertical => true;
}

/// <summary>Which corner a grid fills first.</summary>
public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }

/// <summary>Whether a grid fills rows or columns first.</summary>
public enum GridAxis { Horizontal, Vertical }

/// <summary>What fixes a grid's shape.</summary>
public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Places its children in cells of one size, row by row (or column by column).</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    Vector2 cellSize = new(100, 100);
    Vector2 spacing;
    GridCorner startCorner;
    GridAxis startAxis;
    GridConstraint constraint;
    /// <summary>
    /// The setter holds this at 1 or more, which the divisions by it rely on.
    /// </summary>
    int constraintCount = 2;

    /// <summary>The size every child gets.</summary>
    public Vector2 CellSize { get => cellSize; set { cellSize = value; Changed(); } }

    /// <summary>Room between cells (x between columns, y between rows).</summary>
    public Vector2 Spacing { get => spacing; set { spacing = value; Changed(); } }

    /// <summary>The corner of the first cell.</summary>
    public GridCorner StartCorner { get => startCorner; set { startCorner = value; Changed(); } }

    /// <summary>Whether cells fill a row before the next row.</summary>
    public GridAxis StartAxis { get => startAxis; set { startAxis = value; Changed(); } }

    /// <summary>What fixes the number of columns or rows.</summary>
    public GridConstraint Constraint { get => constraint; set { constraint = value; Changed(); } }

    /// <summary>The fixed number of columns or rows (at least 1).</summary>
    public int ConstraintCount { get => constraintCount; set { constraintCount = Math.Max(1, value); Changed(); } }

    internal override void CalculateLayout(int axis)
    {
        var pad = PaddingRaw;
        int n = rectChildren.Count;
        if (axis == 0)
        {
            int minColumns, preferredColumns;
            // A fixed column count is used as it stands; a fixed row count gives the columns by
            // rounding up, so 7 children in 3 rows need 3. The 0.001 keeps a whole quotient from
            // being rounded up by float error.
            if (constraint == GridConstraint.FixedColumnCount)
                minColumns = preferredColumns = constraintCount;
            else if (constraint == GridConstraint.FixedRowCount)
                minColumns = preferredColumns = (int)MathF.Ceiling(n / (float)constraintCount - 0.001f);
            else
            {
                // A flexible grid can narrow to a single column but prefers a near-square shape: 7
                // children ask for 3 columns.
                minColumns = 1;
                preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(n));
            }
            // Each column counts a cell and a gap, and the gap after the last one is taken off.
            // Flexible is 0 because cells do not grow with extra room.
            SetTotals(0,
                pad.Horizontal + (cellSize.X + spacing.X) * minColumns - spacing.X,
                pad.Horizontal + (cellSize.X + spacing.X) * preferredColumns - spacing.X,
                0);
        }
        else
        {
            int minRows;
            if (constraint == GridConstraint.FixedColumnCount)
                minRows = (int)MathF.Ceiling(n / (float)constraintCount - 0.001f);
            else if (constraint == GridConstraint.FixedRowCount)
                minRows = constraintCount;
            else
            {
                // Needs the final width, so the x axis must have been laid out by now.
                float width = Size(0);
                // One spacing is added to the width because the last cell needs no gap after it. A
                // width of 320 with cells of 100 and gaps of 10 gives 330 / 110 = 3 columns, and
                // 0.001 absorbs float error. At least one column is kept even if it does not fit.
                int cellCountX = Math.Max(1, (int)MathF.Floor((width - pad.Horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
                minRows = (int)MathF.Ceiling(n / (float)cellCountX);
            }
            // Minimum and preferred are equal, since the row count is already settled and rows
            // cannot be squeezed.
            float h = pad.Vertical + (cellSize.Y + spacing.Y) * minRows - spacing.Y;
            SetTotals(1, h, h, 0);
        }
    }

    internal override void SetLayout(int axis)
    {
        int n = rectChildren.Count;
        if (axis == 0)
        {
            // Widths now, so that the cells' own contents lay out; positions once the height is known.
            for (int i = 0; i < n; i++)
            {
                SetChildAlongAxis(rectChildren[i], 0, 0, cellSize.X);
                SetChildAlongAxis(rectChildren[i], 1, 0, cellSize.Y);
            }
            return;
        }
        var pad = PaddingRaw;
        float width = Size(0), height = Size(1);
        int cellCountX = 1, cellCountY = 1;
        if (constraint == GridConstraint.FixedColumnCount)
        {
            // Rows are rounded up, so 7 children in 3 columns take 2 full rows and a third for the
            // last child.
            cellCountX = constraintCount;
            if (n > cellCountX)
                cellCountY = n / cellCountX + (n % cellCountX > 0 ? 1 : 0);
        }
        else if (constraint == GridConstraint.FixedRowCount)
        {
            cellCountY = constraintCount;
            if (n > cellCountY)
                cellCountX = n / cellCountY + (n % cellCountY > 0 ? 1 : 0);
        }
        else
        {
            // A cell and gap adding up to zero or less cannot be divided by, so the count becomes
            // practically unlimited and is cut down to the children's number below.
            cellCountX = cellSize.X + spacing.X <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((width - pad.Horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
            cellCountY = cellSize.Y + spacing.Y <= 0 ? int.MaxValue : Math.Max(1, (int)MathF.Floor((height - pad.Vertical + spacing.Y + 0.001f) / (cellSize.Y + spacing.Y)));
        }
        // The corner's number splits into a right flag (remainder) and a lower flag (quotient):
        // LowerRight is 3, which sets both.
        int cornerX = (int)startCorner % 2, cornerY = (int)startCorner / 2;
        int perMainAxis, actualX, actualY;
        if (startAxis == GridAxis.Horizontal)
        {
            // This stays the full line capacity for wrapping, while actualX and actualY shrink to
            // the cells in use, so that alignment works on the occupied block. Five children where
            // 10 columns fit give 5 by 1.
            perMainAxis = cellCountX;
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, n));
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)perMainAxis)));
        }
        else
        {
            // The same with the axes swapped: a column is filled up to its capacity before the
            // next one starts.
            perMainAxis = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, n));
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, (int)MathF.Ceiling(n / (float)perMainAxis)));
        }
        float requiredX = actualX * cellSize.X + (actualX - 1) * spacing.X;
        float requiredY = actualY * cellSize.Y + (actualY - 1) * spacing.Y;
        float startX = GetStartOffset(0, requiredX), startY = GetStartOffset(1, requiredY);
        for (int i = 0; i < n; i++)
        {
            int posX, posY;
            if (startAxis == GridAxis.Horizontal)
            {
                // With 3 per row, child 4 lands in column 1 of row 1, counted from 0.
                posX = i % perMainAxis;
                posY = i / perMainAxis;
            }
            else
            {
                posX = i / perMainAxis;
                posY = i % perMainAxis;
            }
            // Mirrors the index within the occupied block when filling starts at the right or the
            // bottom: with 3 columns, column 0 becomes 2.
            if (cornerX == 1) posX = actualX - 1 - posX;
            if (cornerY == 1) posY = actualY - 1 - posY;
            // Replaces the zero offsets written in the x pass.
            SetChildAlongAxis(rectChildren[i], 0, startX + (cellSize.X + spacing.X) * posX, cellSize.X);
            SetChildAlongAxis(rectChildren[i], 1, startY + (cellSize.Y + spacing.Y) * posY, cellSize.Y);
        }
    }
}
