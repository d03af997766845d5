-- Each profile's statistics, one row per machine it was played on. A machine only ever raises its own
-- figures, so a row takes, figure by figure, the further of what it held and what is posted: a report
-- sent twice, late, or from a copy of the machine's record counts nothing twice.
CREATE TABLE player_statistics (
    player_id     bigint           NOT NULL REFERENCES players (id) ON DELETE CASCADE,
    machine       text             NOT NULL,
    taps          bigint           NOT NULL CHECK (taps >= 0),
    bubbles_burst bigint           NOT NULL CHECK (bubbles_burst >= 0),
    rewards       bigint           NOT NULL CHECK (rewards >= 0),
    reward_xp     bigint           NOT NULL CHECK (reward_xp >= 0),
    seconds       double precision NOT NULL CHECK (seconds >= 0),
    best_second   integer          NOT NULL CHECK (best_second >= 0),
    best_ten      integer          NOT NULL CHECK (best_ten >= 0),
    days          integer[]        NOT NULL,
    first_played  integer          NOT NULL CHECK (first_played >= 0),
    PRIMARY KEY (player_id, machine)
);
