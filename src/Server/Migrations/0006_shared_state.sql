-- What the instances of one database share besides the game's data: keys they must all use (the key
-- that signs leaderboard cursors, made by the first instance that needs it), and which instances are
-- alive (each enforces its share of the rate limits: the limit divided by the live instances).
CREATE TABLE server_secrets (
    name  text  PRIMARY KEY,
    value bytea NOT NULL
);

CREATE TABLE server_instances (
    id      uuid        PRIMARY KEY,
    seen_at timestamptz NOT NULL
);

-- A session remembers the address it was opened from (its SHA-256, never the address itself), so the
-- live sessions of a profile and of an address can be capped, the oldest ended first.
-- "opened" numbers sessions in the order they were opened, however close together.
ALTER TABLE sessions ADD COLUMN created_from bytea;
ALTER TABLE sessions ADD COLUMN opened bigint GENERATED ALWAYS AS IDENTITY;
DROP INDEX sessions_player;
CREATE INDEX sessions_player ON sessions (player_id, opened);
CREATE INDEX sessions_from ON sessions (created_from, opened) WHERE created_from IS NOT NULL;

-- Names are unique by their confusable skeleton too (a Cyrillic "А" for a Latin "A", full-width or
-- mathematical letters); profiles made before are given theirs at start.
ALTER TABLE players ADD COLUMN name_skeleton text;
CREATE UNIQUE INDEX players_name_skeleton_key ON players (name_skeleton);
