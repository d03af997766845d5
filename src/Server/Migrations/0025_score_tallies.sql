-- One profile played on several machines at once: every machine's taps count. A session remembers the
-- device credential it was opened with (its hash, as device_credentials keeps it), and each machine
-- posts, beside its score, the running total of XP it has added to the profile (its tally). The
-- server keeps each machine's tally per board and adds to the profile's best only what a machine's
-- tally rose by since it was last taken, so a post sent twice or out of order counts once, and two
-- machines' taps made at the same time both count.
ALTER TABLE sessions ADD COLUMN device bytea;

CREATE TABLE score_tallies (
    player_id bigint NOT NULL REFERENCES players (id) ON DELETE CASCADE,
    board     text   NOT NULL,
    device    bytea  NOT NULL,
    gained    bigint NOT NULL CHECK (gained >= 0),
    PRIMARY KEY (player_id, board, device)
);
