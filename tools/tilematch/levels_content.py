"""The tile-match levels, in authored order, rising in difficulty (make_levels.py writes them).

A mask is drawn at card size ('#' a card, '.' none, a leading '>' shifts the row half a card
right). Sub(mask, layers, support, groups, reveal, seed): `layers` stacked from the mask,
each layer above kept where it covers at least `support` cards below; `groups` the sizes of
the face groups; `reveal` the number of cards that reveal their face.
"""
from make_levels import Level, Sub

# The order the levels are played in: by how often a slightly noisy greedy player clears them
# (the solver's difficulty measure, over 200 deals each), easiest first, the guided level first of all.
ORDER = [
    "Rowing boat", "Anchor", "Shell", "Crab", "Star", "Ship's wheel", "Gull", "Fish", "Coral reef",
    "Steamship", "King crab", "Palm tree", "Sandcastle", "Whale", "Seahorse", "Ferry", "Turtle",
    "Jellyfish", "Lifebuoy", "Treasure chest", "Lighthouse", "Dolphin", "Ocean liner", "Octopus",
    "Sailboat", "Pirate ship", "Compass", "Kraken", "Shark", "Grand lighthouse",
]

# Most faces per mode (Easy, Medium, Hard) by place in the sequence, six levels a step.
TIERS = [(4, 6, 8), (5, 7, 9), (6, 8, 10), (7, 9, 11), (8, 10, 12)]

LEVELS = [
    # 1: the guided level, one layer of 12 free cards.
    Level("Rowing boat", [Sub("""
>..#
..##
######
>.###
""", layers=1)]),

    Level("Fish", [Sub("""
..###...#
.#####.##
#########
.#####.##
..###...#
""", layers=2, support=4, seed=2), Sub("""
.##..#
####.#
.##..#
""", layers=2, support=3, seed=21)]),

    Level("Shell", [Sub("""
>.##
.####
######
>#####
""", layers=2, support=4, seed=3)]),

    Level("Star", [Sub("""
>..#
..##
######
>####
.####
#...#
""", layers=2, support=3, seed=4), Sub("""
>..#
..##
######
>####
.##.#
""", layers=2, support=3, seed=41)], special=True),

    Level("Anchor", [Sub("""
..###..
..#.#..
..###..
#######
.#####.
...#...
#..#..#
##.#.##
.#####.
""", layers=3, support=4, seed=5), Sub("""
..#.#..
..###..
...#...
#..#..#
.#####.
""", layers=2, support=3, seed=51)]),

    Level("Crab", [Sub("""
#.....#
##...##
.#####.
#######
.#####.
#.#.#.#
""", layers=2, support=4, groups=(3,), seed=6), Sub("""
##...##
.#####.
#######
.#.#.#.
""", layers=3, support=4, seed=61)]),

    Level("Ship's wheel", [Sub("""
...#...
.#####.
.#...#.
##.#.##
.#...#.
.#####.
...#...
""", layers=2, support=3, reveal=3, seed=7), Sub("""
..###..
.#.#.#.
.##.##.
.#.#.#.
..###..
""", layers=2, support=3, reveal=3, seed=71)]),

    Level("Palm tree", [Sub("""
.##.##.
###.###
#.###.#
...#...
...#...
..###..
""", layers=2, support=3, seed=8), Sub("""
##...##
.##.##.
..###..
...#...
..###..
.#####.
""", layers=2, support=3, seed=81)], special=True, cards=(4, 6, 8)),

    Level("Lighthouse", [Sub("""
...#...
..###..
..#.#..
..###..
..###..
..###..
.#####.
#######
""", layers=3, support=3, groups=(3,), reveal=3, seed=9), Sub("""
..###..
..###..
.#####.
#######
""", layers=3, support=3, seed=91)], cards=(5, 7, 9)),

    Level("Whale", [Sub("""
......##
.####..#
#######.
########
.######.
""", layers=3, support=4, groups=(3, 3), seed=10), Sub("""
.####.#
#######
.####.#
""", layers=3, support=3, seed=101)], cards=(5, 7, 9)),

    Level("Gull", [Sub("""
##.....##
.##...##.
..##.##..
...###...
....#....
""", layers=2, support=3, reveal=3, seed=11), Sub("""
##...##
.##.##.
..###..
...#...
""", layers=3, support=3, seed=111)], cards=(5, 7, 9)),

    Level("Turtle", [Sub("""
...##..
.#####.
#######
.#####.
#######
.#####.
..#.#..
""", layers=3, support=4, seed=12), Sub("""
.#####.
#######
.#####.
#.#.#.#
""", layers=3, support=4, seed=121)], special=True, cards=(5, 7, 9)),

    Level("Sailboat", [Sub("""
...#...
...##..
..###..
..####.
.#####.
...#...
#######
>#####
""", layers=3, support=3, groups=(3, 6), reveal=3, seed=13), Sub("""
..#.#..
.##.##.
###.###
#######
>#####
""", layers=3, support=3, seed=131)], cards=(6, 8, 10)),

    Level("Octopus", [Sub("""
..###..
.#####.
##.#.##
.#####.
#.#.#.#
#.#.#.#
""", layers=3, support=3, groups=(3,), reveal=6, seed=14), Sub("""
.#####.
##.#.##
.#####.
#.#.#.#
""", layers=3, support=3, reveal=3, seed=141)], cards=(6, 8, 10)),

    Level("Compass", [Sub("""
...#...
..###..
.#.#.#.
#######
.#.#.#.
..###..
...#...
""", layers=3, support=3, groups=(3, 3), seed=15), Sub("""
..###..
.#####.
##.#.##
.#####.
..###..
""", layers=3, support=3, groups=(3,), seed=151)], cards=(6, 8, 10)),

    Level("Lifebuoy", [Sub("""
..###..
.#####.
##...##
##...##
.#####.
..###..
""", layers=3, support=3, seed=16), Sub("""
.#####.
##...##
##...##
.#####.
""", layers=3, support=3, seed=161)], special=True, cards=(6, 8, 10)),

    Level("Jellyfish", [Sub("""
..###..
.#####.
#######
#######
.#.#.#.
.#.#.#.
#..#..#
""", layers=3, support=4, groups=(3, 3), reveal=6, seed=17), Sub("""
..###..
.#####.
#######
#.#.#.#
""", layers=3, support=3, reveal=3, seed=171)], cards=(6, 8, 10)),

    Level("Seahorse", [Sub("""
..###..
.##.##.
...###.
..###..
.###...
..##...
...##..
....#..
""", layers=3, support=3, groups=(6,), seed=18), Sub("""
.###.
##.##
..###
.###.
##...
""", layers=3, support=3, seed=181)], cards=(6, 8, 10)),

    Level("Steamship", [Sub("""
...#.#..
...#.#..
..######
.#######
########
>######
""", layers=3, support=4, groups=(3, 3, 3), reveal=3, seed=19), Sub("""
..##.##.
.#######
########
>######
""", layers=3, support=4, seed=191)], cards=(7, 9, 11)),

    Level("Treasure chest", [Sub("""
.#####.
#######
#######
###.###
#######
#######
""", layers=3, support=4, seed=20), Sub("""
.#####.
#######
##.#.##
#######
""", layers=3, support=4, seed=201)], special=True, cards=(7, 9, 11)),

    Level("Dolphin", [Sub("""
.....#..
..#####.
.#######
########
##.....#
#.......
""", layers=3, support=3, groups=(3, 6), reveal=6, seed=21), Sub("""
...##...
.######.
########
#......#
""", layers=3, support=3, reveal=3, seed=211)], cards=(7, 9, 11)),

    Level("King crab", [Sub("""
##.....##
.#.....#.
.##.#.##.
..#####..
#########
..#####..
.#.#.#.#.
""", layers=3, support=4, groups=(3, 3, 3), reveal=3, seed=22), Sub("""
#..###..#
.#######.
#########
.#.#.#.#.
""", layers=3, support=4, groups=(3,), seed=221)], cards=(7, 9, 11)),

    Level("Sandcastle", [Sub("""
#.#.#.#
#######
.#####.
.##.##.
.#####.
#######
#######
""", layers=4, support=4, groups=(3, 6), reveal=6, seed=23), Sub("""
#.#.#.#
#######
##.#.##
#######
""", layers=3, support=4, seed=231)], cards=(7, 9, 11)),

    Level("Ferry", [Sub("""
...##...
..####..
.######.
########
########
>######
""", layers=4, support=4, seed=24), Sub("""
.######.
########
>######
""", layers=3, support=4, seed=241)], special=True, cards=(7, 9, 11)),

    Level("Shark", [Sub("""
....#...
...##...
.######.
########
.######.
......##
.......#
""", layers=4, support=3, groups=(3, 3, 6), reveal=6, seed=25), Sub("""
...##...
.######.
########
.######.
""", layers=3, support=4, groups=(3,), reveal=3, seed=251)], cards=(8, 10, 12)),

    Level("Pirate ship", [Sub("""
..#..#..
.##.###.
.##.###.
..#..#..
########
>######
..####..
""", layers=4, support=3, groups=(3, 3, 3), reveal=6, seed=26), Sub("""
.##.##.
###.###
#######
>#####
""", layers=4, support=4, reveal=3, seed=261)], cards=(8, 10, 12)),

    Level("Coral reef", [Sub("""
#.#...#.#
##.#.#.##
.###.###.
..#####..
.#######.
#########
""", layers=4, support=4, groups=(3, 6, 3), reveal=6, seed=27), Sub("""
#.#.#.#
.#####.
#######
#######
""", layers=4, support=4, reveal=3, seed=271)], cards=(8, 10, 12)),

    Level("Grand lighthouse", [Sub("""
...#...
..###..
.#####.
..###..
..###..
..###..
.#####.
#######
""", layers=4, support=3, seed=28), Sub("""
..###..
.#####.
#######
#######
""", layers=4, support=4, seed=281)], special=True, cards=(8, 10, 12)),

    Level("Kraken", [Sub("""
..#####..
.#######.
##.###.##
.#######.
#.#.#.#.#
#.#.#.#.#
.#.#.#.#.
""", layers=3, support=3, groups=(3, 3, 3, 6), reveal=6, seed=29), Sub("""
.#####.
#######
#.###.#
#.#.#.#
""", layers=4, support=3, groups=(3,), reveal=3, seed=291)], cards=(8, 10, 12)),

    Level("Ocean liner", [Sub("""
...#.#.#.
...#.#.#.
..#######
.########
#########
#########
>########
""", layers=4, support=4, seed=30), Sub("""
..#.#.#.
.#######
########
>######
""", layers=4, support=4, seed=301)], special=True, cards=(8, 10, 12)),
]
